#!/usr/bin/env bash
# Takes of the camera plugin on a loaded machine: twice as many busy loops as cores, then the recording probe of
# this tree, and of a baseline tree beside it when one is given (its bench built in Release, with the same probe).
# Usage: bench/recording-load.sh [SECONDS] [BASELINE_TREE]
set -u
seconds=${1:-3.5}
baseline=${2:-}
here=$(cd "$(dirname "$0")/.." && pwd)
loops=$(( $(nproc) * 2 ))
pids=()
stop_loops() { for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null; done; wait 2>/dev/null; }
trap stop_loops EXIT
for _ in $(seq "$loops"); do sh -c 'while :; do :; done' & pids+=($!); done
echo "busy loops: $loops on $(nproc) cores; $(uptime)"
sleep 2
rc=0
for round in 1 2; do
  if [ -n "$baseline" ]; then
    echo "baseline ($(git -C "$baseline" rev-parse --short HEAD)), round $round:"
    dotnet "$baseline/bench/bin/Release/net10.0/Kelvo.Bench.dll" probe-recording "$seconds" || true
  fi
  echo "this tree ($(git -C "$here" rev-parse --short HEAD)), round $round:"
  dotnet "$here/bench/bin/Release/net10.0/Kelvo.Bench.dll" probe-recording "$seconds" || rc=1
done
echo "after: $(uptime)"
exit $rc
