#!/usr/bin/env bash
# Start-up time of the game as a player sees it: from launching ./run.sh, and from the process
# start, to the first frame of the main scene (the library). "cold" uses a fresh data folder each
# run (the content database is copied, the catalogue imported, every level record written); "warm"
# starts again on a folder that has done all that once. "bare" is the floor: the same executable
# opening the same window the same way and showing one cleared frame, nothing else. Warm and bare
# runs take turns, so both see the same machine; the last line is the ratio of their medians
# (from launch). The published ReadyToRun build of run.sh is used (built first if the sources
# changed). Needs a display; without one it runs under Xvfb.
#   bench/startup.sh [RUNS]
set -eu
cd "$(dirname "$0")/.."
runs=${1:-5}
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s '-screen 0 1280x1024x24' "$0" "$@"; fi
./run.sh --help >/dev/null   # publishes when needed, so no run below pays for a build
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
one() { TESSERA_LAUNCH_NS=$(date +%s%N) ./run.sh --no-audio "$@" 2>/dev/null | grep '^startup:'; }
launch_ms() { sed -n 's/.*from launch \([0-9]*\) ms.*/\1/p'; }
median() { sort -n | awk '{a[NR]=$1} END {if (NR % 2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2}'; }
echo "load average at the start: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "cold (fresh data folder):"
for i in $(seq "$runs"); do one --data-dir "$tmp/cold$i" --startup-bench; done
echo "warm (second start on the same data folder) and bare (the window alone), in turns:"
one --data-dir "$tmp/warm" --startup-bench >/dev/null
: > "$tmp/warm.txt"; : > "$tmp/bare.txt"
for i in $(seq "$runs"); do
  w=$(one --data-dir "$tmp/warm" --startup-bench); echo "  warm: ${w#startup: }"; echo "$w" | launch_ms >> "$tmp/warm.txt"
  b=$(one --bare-window-bench); echo "  bare: ${b#startup: }"; echo "$b" | launch_ms >> "$tmp/bare.txt"
done
echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
wm=$(median < "$tmp/warm.txt"); bm=$(median < "$tmp/bare.txt")
echo "median from launch: warm $wm ms, bare window $bm ms"
awk -v w="$wm" -v b="$bm" 'BEGIN { printf "ratio %.2f\n", w / b }'
