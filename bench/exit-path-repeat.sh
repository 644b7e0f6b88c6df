#!/usr/bin/env bash
# How often one way out of the program ends in order: repeats one run of tests/exit-paths.sh N times, 4 at a time,
# and prints how many ended in order (the final line, exit 0, no failure line once its stop began, within its bound).
#
# usage: bench/exit-path-repeat.sh NAME [N]   (NAME: a run of tests/exit-paths.sh, e.g. dedicated-window-destroy-1)
# BUSY=1 adds one busy loop per core for the whole repeat, as a loaded machine; EXIT_PATHS_JOBS (default 4) runs that
# many at once. The logs stay in .test-results/exit-path-repeat/NAME.K/ (emptied first).
set -u
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/.." && pwd)
name=${1:?usage: bench/exit-path-repeat.sh NAME [N]}
count=${2:-20}
out=$root/.test-results/exit-path-repeat
mkdir -p "$root/.test-results"

busy=()
# Only the loops started here are ended here.
stop_busy() {
  local loop
  for loop in "${busy[@]}"; do kill "$loop" 2>/dev/null; done
  busy=()
}
trap stop_busy EXIT
if [ "${BUSY:-0}" = 1 ]; then
  for _ in $(seq "$(nproc)"); do
    (while :; do :; done) &
    busy+=($!)
  done
fi

echo "precondition: $name x $count, ${EXIT_PATHS_JOBS:-4} at a time, $(nproc) cores, ${#busy[@]} busy loops, load $(cut -d' ' -f1 /proc/loadavg)"
started=$SECONDS
EXIT_PATHS_ONLY="^$name\$" EXIT_PATHS_REPEAT=$count EXIT_PATHS_JOBS=${EXIT_PATHS_JOBS:-4} EXIT_PATHS_OUT=$out \
  "$root/tests/exit-paths.sh" >"$out.txt" 2>&1
stop_busy

ran=$(find "$out" -maxdepth 1 -name '*.result' 2>/dev/null | wc -l)
in_order=$(cat "$out"/*.result 2>/dev/null | grep -c '^ok ')
if [ "$ran" -eq 0 ]; then
  echo "no run is named $name (or it was skipped):"
  tail -n 3 "$out.txt"
  exit 1
fi
# The verdicts of the runs that did not end in order, most common first (their numbers and paths left out).
grep -h '^FAILED' "$out"/*.result | sed -E 's/^FAILED [^:]*: //; s/ \(log: .*\)$//; s/[0-9]+(\.[0-9]+)?/N/g' | sort | uniq -c | sort -rn | head -n 8
echo "$name: $in_order of $ran ended in order ($((SECONDS - started)) s, load $(cut -d' ' -f1 /proc/loadavg) after)"
[ "$in_order" -eq "$ran" ]
