#!/usr/bin/env bash
# Start-up time of the game as a player sees it: from launching ./run.sh, and from the process
# start, to the first frame of the main scene. "cold" uses a fresh data folder each run (the
# content database is copied, the catalogue imported, every level record written); "warm" starts
# again on a folder that has done all that once. The published ReadyToRun build of run.sh is used
# (built first if the sources changed). Needs a display; without one it runs under Xvfb.
#   bench/startup.sh [RUNS]
set -eu
cd "$(dirname "$0")/.."
runs=${1:-5}
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s '-screen 0 1280x1024x24' "$0" "$@"; fi
./run.sh --help >/dev/null   # publishes when needed, so no run below pays for a build
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
one() { TESSERA_LAUNCH_NS=$(date +%s%N) ./run.sh --data-dir "$1" --no-audio --startup-bench 2>/dev/null | grep '^startup:'; }
echo "cold (fresh data folder):"
for i in $(seq "$runs"); do one "$tmp/cold$i"; done
echo "warm (second start on the same data folder):"
one "$tmp/warm" >/dev/null
for i in $(seq "$runs"); do one "$tmp/warm"; done
