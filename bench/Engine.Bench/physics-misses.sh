#!/usr/bin/env bash
# The physics step's instructions and cache misses per step, method by method, at 1,000 and at 10,000 bodies, with
# the ratio of each method's instructions: where the larger scene's excess over ten times the smaller one comes from.
# valgrind's call-graph simulator (Debian: apt-get install valgrind) counts them with a 1 MiB last level (one core's
# own cache here), as physics-cache.sh does; the runtime's perf map names the JIT's code. Each count is the
# difference between a run of 20 and of 80 steps after the scene's set-up, divided by 60. It takes a few minutes.
#
# Usage: bench/Engine.Bench/physics-misses.sh [BUILD_DIR]   (a folder holding a built Engine.Bench.dll; default: a
#        Release build of this worktree into bin/physics-cache). MISSES_KEEP=1 keeps the simulator's files.
set -euo pipefail
cd "$(dirname "$0")"
command -v valgrind >/dev/null || { echo "valgrind is not installed (apt-get install valgrind)"; exit 1; }
dir=${1:-}
if [ -z "$dir" ]; then
  dotnet build -c Release -o bin/physics-cache -v q . >/dev/null
  dir=bin/physics-cache
fi
out=$(mktemp -d)
[ -n "${MISSES_KEEP:-}" ] || trap 'rm -rf "$out"' EXIT
count() { # bodies steps
  mkdir -p "$out/$1-$2"
  DOTNET_TieredCompilation=0 DOTNET_TieredPGO=0 DOTNET_PerfMapEnabled=3 DOTNET_PerfMapJitDumpPath="$out/$1-$2" \
    valgrind --tool=callgrind --cache-sim=yes --LL=1048576,16,64 --smc-check=all --dump-instr=yes \
    --callgrind-out-file="$out/$1-$2.out" dotnet "$dir/Engine.Bench.dll" physics-steps "$1" "$2" > "$out/$1-$2.log" 2>&1
}
for n in 1000 10000; do
  for s in 20 80; do count $n $s & done
done
wait
[ -z "${MISSES_KEEP:-}" ] || echo "the simulator's files are kept in $out"
map() { ls "$out/$1-$2"/perf-*.map | head -1; }
echo "== $dir: per step, steps 20 to 80 after set-up; 1,000 bodies | 10,000 bodies, and the ratio of instructions"
dotnet "$dir/Engine.Bench.dll" miss-table \
  "$out/1000-20.out" "$(map 1000 20)" "$out/1000-80.out" "$(map 1000 80)" 60 \
  "$out/10000-20.out" "$(map 10000 20)" "$out/10000-80.out" "$(map 10000 80)" 60
