#!/usr/bin/env bash
# The paired start-up harness (bare window against the game's first splash frame, and the first menu
# frame after the splash's wait) on the game compiled as the release ships it: ReadyToRun. Both sides
# are published the same way (framework-dependent, ReadyToRun) and launched the same way (dotnet on
# the assembly); the bare window keeps the runtime's default JIT settings.
#   bash bench/startup/paired.sh [--rounds 7] [--quit-after-ms 12000]
# A plain `dotnet run` of the harness measures a JIT-only build instead (it says which in its header).
set -euo pipefail
cd "$(dirname "$0")/../.."
out=artifacts/bench-startup-paired
# Publishing for a runtime rewrites the lock files; they are put back as they were.
keep=$(mktemp -d)
mapfile -t locks < <(git ls-files '*packages.lock.json')
for f in "${locks[@]}"; do mkdir -p "$keep/$(dirname "$f")"; cp "$f" "$keep/$f"; done
trap 'for f in "${locks[@]}"; do cp "$keep/$f" "$f"; done; rm -rf "$keep"' EXIT
dotnet publish bench/Tidewater.FrameBench -c Release -r linux-x64 --self-contained false \
  -p:PublishReadyToRun=true -o "$out" -v q --nologo >/dev/null
if [ -z "${DISPLAY:-}" ]; then wrap=(xvfb-run -a -s '-screen 0 1280x720x24'); else wrap=(); fi
"${wrap[@]}" dotnet "$out/Tidewater.FrameBench.dll" startup "$@"
