#!/usr/bin/env bash
# Before and after in one run: builds the frame harness at two revisions and runs them in turn,
# ROUNDS times, so both see the same machine. Prints each run's table and the ratio lines together.
#   bench/compare-builds.sh BEFORE_REV AFTER_REV [ROUNDS] -- frame --level 1
# R2R=1 publishes both sides ReadyToRun, as the release ships (for `startup`, see bench/startup/paired.sh).
# Needs a display or xvfb-run. Only ratios mean anything on a shared machine.
set -euo pipefail
cd "$(dirname "$0")/.."
before=$1 after=$2 rounds=${3:-3}
shift 3 || true
[ "${1:-}" = "--" ] && shift
work=$(mktemp -d /tmp/tidewater-compare.XXXXXX)
trap 'git worktree remove --force "$work/before" >/dev/null 2>&1 || true; git worktree remove --force "$work/after" >/dev/null 2>&1 || true; rm -rf "$work"' EXIT
for side in before after; do
  rev=${!side}
  git worktree add --detach "$work/$side" "$rev" >/dev/null
  if [ "${R2R:-0}" = 1 ]; then
    dotnet publish -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -v q --nologo \
      -o "$work/$side/bench/Tidewater.FrameBench/bin/Release/net10.0" "$work/$side/bench/Tidewater.FrameBench" >/dev/null
  else
    dotnet build -c Release -v q --nologo "$work/$side/bench/Tidewater.FrameBench" >/dev/null
  fi
done
if [ -z "${DISPLAY:-}" ]; then wrap=(xvfb-run -a -s '-screen 0 1280x720x24'); else wrap=(); fi
for i in $(seq 1 "$rounds"); do
  for side in before after; do
    echo "== $side ($(git rev-parse --short "${!side}")), round $i"
    "${wrap[@]}" "$work/$side/bench/Tidewater.FrameBench/bin/Release/net10.0/Tidewater.FrameBench" "$@" | tee -a "$work/$side.log"
  done
done
echo "== ratios"
for side in before after; do
  echo "$side: $(grep '^RATIO' "$work/$side.log" | awk '{print $3}' | tr '\n' ' ')"
  if grep -q '^MENU-MS' "$work/$side.log"; then
    echo "$side first menu frame after the wait, ms: $(grep '^MENU-MS' "$work/$side.log" | awk '{print $2}' | tr '\n' ' ')"
  fi
done
