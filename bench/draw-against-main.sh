#!/bin/bash
# Times the race frame of this tree against main's, in the same run: both builds of the draw benchmark take
# turns (ROUNDS times each) on the same display, and the verdict compares the medians of their "ours" frame
# on the running three-road race. Goal: this tree's frame within 1.2x of main's.
# usage: DISPLAY=:N [BASE=ref] bench/draw-against-main.sh [ROUNDS]   (BASE: the tree to compare with, main by default)   (BASE=<commit> compares against that commit instead of main)
set -euo pipefail
rounds=${1:-3}
here=$(cd "$(dirname "$0")/.." && pwd)
base=$(mktemp -d)
trap 'rm -rf "$base"' EXIT
git -C "$here" archive "${BASE:-main}" | tar -x -C "$base"
dotnet build -c Release "$base/bench/ZekBall.Bench" -v q -nologo > /dev/null
dotnet build -c Release "$here/bench/ZekBall.Bench" -v q -nologo > /dev/null
race_median() { awk '/running 3-road race/ { on = 1 } on && $1 == "ours" && $2 == "median" { print $3; exit }'; }
main_ms=(); tree_ms=()
for i in $(seq 1 "$rounds"); do
  main_ms+=("$(cd "$base" && dotnet bench/ZekBall.Bench/bin/Release/net10.0/ZekBall.Bench.dll draw --frames 600 | race_median)")
  tree_ms+=("$(cd "$here" && dotnet bench/ZekBall.Bench/bin/Release/net10.0/ZekBall.Bench.dll draw --frames 600 | race_median)")
  echo "round $i: main ${main_ms[-1]} ms, this tree ${tree_ms[-1]} ms"
done
median() { printf '%s\n' "$@" | sort -g | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
m=$(median "${main_ms[@]}"); t=$(median "${tree_ms[@]}")
awk -v m="$m" -v t="$t" 'BEGIN { r = t / m; printf "verdict: race3 frame, this tree / main = %.2fx (%.2f ms / %.2f ms, goal <= 1.2x) %s\n", r, t, m, (r <= 1.2 ? "PASS" : "FAIL") }'
