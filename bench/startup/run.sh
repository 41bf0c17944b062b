#!/usr/bin/env bash
# Start-up of the player's build (ReadyToRun) against the same build left to the JIT and against
# `dotnet run`, measured side by side: every round runs each variant once, in turn, so the shared
# machine's noise falls on all alike. Prints the median wall time of each and its ratio to the release.
#   bash bench/startup/run.sh [ROUNDS]        (default 15)
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-15}
out=artifacts/bench-startup
rm -rf "$out"
mkdir -p "$out"

dotnet build src/Tidewater.Desktop -v q --nologo >/dev/null
dotnet run -c Release --project tools/Tidewater.Release -- linux-x64 --no-ready-to-run --output "$out/plain" >/dev/null
dotnet run -c Release --project tools/Tidewater.Release -- linux-x64 --output "$out/r2r" >/dev/null
jit=$(echo "$out"/plain/staging/linux-x64/Tidewater-*/Tidewater)
r2r=$(echo "$out"/r2r/staging/linux-x64/Tidewater-*/Tidewater)

# Two start-ups: to the first frame of the splash, and to the first frame of a level (more code to JIT).
probes=("--headless --frames 1" "--headless --start-gameplay --frames 1")
variants=(release jit-only dotnet-run)

run_variant() {
  local variant=$1; shift
  case $variant in
    release) "$r2r" "$@" ;;
    jit-only) "$jit" "$@" ;;
    dotnet-run) dotnet run --project src/Tidewater.Desktop -- "$@" ;;
  esac
}

for p in "${!probes[@]}"; do
  for v in "${variants[@]}"; do : >"$out/times-$p-$v"; done
done

for ((r = 0; r < rounds; r++)); do
  for p in "${!probes[@]}"; do
    for v in "${variants[@]}"; do
      data=$(mktemp -d)
      start=$(date +%s%N)
      # shellcheck disable=SC2086
      run_variant "$v" ${probes[$p]} --data-dir "$data" >/dev/null 2>&1
      end=$(date +%s%N)
      echo $(((end - start) / 1000000)) >>"$out/times-$p-$v"
      rm -rf "$data"
    done
  done
done

median() { sort -n "$1" | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
echo "start-up, median of $rounds interleaved rounds (ms), ratio to the release build"
for p in "${!probes[@]}"; do
  echo "  ${probes[$p]}:"
  base=$(median "$out/times-$p-release")
  for v in "${variants[@]}"; do
    m=$(median "$out/times-$p-$v")
    awk -v v="$v" -v m="$m" -v b="$base" 'BEGIN {printf "    %-13s %7.0f ms  x%.2f\n", v, m, m / b}'
  done
done
echo "sizes:"
du -sh "$(dirname "$r2r")" "$(dirname "$jit")" | sed 's/^/  /'
ls -l "$out"/r2r/*.tar.gz "$out"/plain/*.tar.gz | awk '{print "  " $5 " bytes  " $NF}'
