#!/bin/bash
# The headless headset app's CPU (all threads) against its main thread's, both read from /proc in the same window
# of one run, then the rest by thread name. The vision server (3 people, 30 frames/s) runs as a process of its own,
# as it does on its own machine beside a real headset; its CPU is printed apart.
# Usage: bench/headless-cpu.sh [ROOT] [SECONDS]   (ROOT: a checkout built with `dotnet build -c Release demo vision`)
# Runs in a private network namespace of its own when it can, so nothing else answers its discovery.
set -e
root=${1:-$(dirname "$0")/..}
seconds=${2:-20}
if [ -z "$KELVO_IN_NAMESPACE" ] && unshare -rn true 2>/dev/null; then
    exec env KELVO_IN_NAMESPACE=1 unshare -rn bash -c 'ip link set lo up; exec bash "$0" "$@"' "$0" "$root" "$seconds"
fi
ticks=$(getconf CLK_TCK)
log=/tmp/headless-cpu.$$.log
dotnet "$root/vision/bin/Release/net10.0/Kelvo.VisionServer.dll" --people 3 --register 127.0.0.1 > "$log.vision" 2>&1 &
vision=$!
dotnet "$root/demo/bin/Release/net10.0/Kelvo.Vemtro.dll" --headless --no-vision --address 127.0.0.1 --discovery-address 127.0.0.1 > "$log" 2>&1 &
pid=$!
trap 'kill $pid $vision 2>/dev/null || true; rm -f "$log" "$log.vision" "$log.t0" "$log.t1"' EXIT
sleep "${KELVO_WARMUP:-30}" # start-up, people born, tiered JIT settled
cpu() { awk '{print $14 + $15}' "$1"; }
# One line per live thread: id, CPU ticks, name (the name may hold spaces; it sits in brackets in stat).
threads() {
    for t in /proc/$pid/task/*; do
        stat=$(cat "$t/stat" 2>/dev/null) || continue
        name=${stat#*(}; name=${name%)*}
        rest=${stat##*) }
        echo "${t##*/} $(echo "$rest" | awk '{print $12 + $13}') $name"
    done
}
threads > "$log.t0"; p0=$(cpu /proc/$pid/stat); m0=$(cpu /proc/$pid/task/$pid/stat); v0=$(cpu /proc/$vision/stat)
sleep "$seconds"
threads > "$log.t1"; p1=$(cpu /proc/$pid/stat); m1=$(cpu /proc/$pid/task/$pid/stat); v1=$(cpu /proc/$vision/stat)
if ! grep -q "SkeletonClient is starting to consume skeletons." "$log"; then
    echo "precondition failed: the app never read the vision server's skeleton stream" >&2
    exit 1
fi
pct() { awk -v t="$1" -v ticks="$ticks" -v s="$seconds" 'BEGIN { printf "%.1f", t * 100 / ticks / s }'; }
echo "precondition: skeleton stream of 3 people read; vision server process $(pct $(( v1 - v0 )))% of a core"
ratio=$(awk -v p=$(( p1 - p0 )) -v m=$(( m1 - m0 )) 'BEGIN { if (m > 0) printf "%.2f", p / m; else print "n/a" }')
echo "process $(pct $(( p1 - p0 )))% of a core, main thread $(pct $(( m1 - m0 )))% (${ratio}x), $(ls /proc/$pid/task | wc -l) threads, over ${seconds}s"
# Threads that came and went inside the window count under "ended threads".
awk -v ticks="$ticks" -v seconds="$seconds" -v total=$(( p1 - p0 )) -v main="$pid" '
    FNR == NR { before[$1] = $2; next }
    {
        id = $1; used = $2 - (id in before ? before[id] : 0); name = $3; for (i = 4; i <= NF; i++) name = name " " $i
        if (id == main) name = "main thread"
        sum[name] += used; n[name]++; seen += used
    }
    END {
        sum["ended threads"] = total - seen
        for (k in sum) if (sum[k] > 0) printf "  %5.1f%%  %s (%d)\n", sum[k] * 100 / ticks / seconds, k, n[k]
    }' "$log.t0" "$log.t1" | sort -rn
