#!/usr/bin/env bash
# The physics step's instructions, data reads and cache misses per step at 1,000 and at 10,000 bodies, counted by
# valgrind's cache simulator (Debian: apt-get install valgrind) with a 1 MiB last level, the size of one core's own
# cache here. Unlike a timing these counts do not move with the rest of the machine, so two builds can be held
# against each other exactly. Each count is the difference between a run of 20 and of 80 steps after the scene's
# set-up, divided by 60, so the runtime's start-up and the set-up drop out; both sizes are counted over the same
# steps of the scene's life. The JIT compiles everything fully at once (no tiering), so runs repeat their counts.
#
# Usage: bench/Engine.Bench/physics-cache.sh [BUILD_DIR ...]   (each a folder holding a built Engine.Bench.dll;
#        default: a Release build of this worktree into bin/physics-cache)
set -euo pipefail
cd "$(dirname "$0")"
command -v valgrind >/dev/null || { echo "valgrind is not installed (apt-get install valgrind)"; exit 1; }
dirs=("$@")
if [ ${#dirs[@]} -eq 0 ]; then
  dotnet build -c Release -o bin/physics-cache -v q . >/dev/null
  dirs=(bin/physics-cache)
fi
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
count() { # dir bodies steps -> file
  DOTNET_TieredCompilation=0 DOTNET_TieredPGO=0 valgrind --tool=cachegrind --cache-sim=yes --LL=1048576,16,64 \
    --smc-check=all --cachegrind-out-file=/dev/null dotnet "$1/Engine.Bench.dll" physics-steps "$2" "$3" > "$4" 2>&1
}
k=0
for d in "${dirs[@]}"; do
  for n in 1000 10000; do
    for s in 20 80; do count "$d" $n $s "$out/$k-$n-$s" & done
  done
  k=$((k + 1))
done
wait
field() { grep -E "$2:" "$1" | head -1 | sed -E 's/.*: +([0-9,]+).*/\1/; s/,//g'; }
k=0
for d in "${dirs[@]}"; do
  echo "== $d (per step, steps 20 to 80 after set-up)"
  for n in 1000 10000; do
    line="$n bodies:"
    for f in "I   refs" "D   refs" "D1  misses" "LLd misses"; do
      a=$(field "$out/$k-$n-20" "$f"); b=$(field "$out/$k-$n-80" "$f")
      line="$line $(echo "$f" | tr -s ' ') $(( (b - a) / 60 ))"
    done
    echo "   $line"
  done
  k=$((k + 1))
done
