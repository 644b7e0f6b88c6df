#!/bin/bash
# The headless app's CPU (all threads) against its main thread's, both read from /proc in the same window of
# one run. Usage: bench/headless-cpu.sh [ROOT] [SECONDS]   (ROOT: a checkout built with `dotnet build -c Release demo`)
set -e
root=${1:-$(dirname "$0")/..}
seconds=${2:-20}
dll=$root/demo/bin/Release/net10.0/Kelvo.Vemtro.dll
ticks=$(getconf CLK_TCK)
dotnet "$dll" --headless --address 127.0.0.1 --discovery-address 127.0.0.1 > /tmp/headless-cpu.$$.log 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null || true' EXIT
sleep 15 # start-up, people born, tiered JIT settled
cpu() { awk '{print $14 + $15}' "$1"; }
p0=$(cpu /proc/$pid/stat); m0=$(cpu /proc/$pid/task/$pid/stat)
sleep "$seconds"
p1=$(cpu /proc/$pid/stat); m1=$(cpu /proc/$pid/task/$pid/stat)
threads=$(ls /proc/$pid/task | wc -l)
echo "process $(( (p1 - p0) * 100 / ticks / seconds ))% of a core, main thread $(( (m1 - m0) * 100 / ticks / seconds ))%, $threads threads, over ${seconds}s"
