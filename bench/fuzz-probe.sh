#!/bin/bash
# The log and memory of the headless app under a hostile peer (bench/Fuzz.cs): log bytes per minute while the
# fuzz runs, resident memory before it, at its end and a while after it. Run inside a private network namespace:
#   unshare -rn bash -c 'ip link set lo up; [VISION=1] bench/fuzz-probe.sh [APP_DIR] [SECONDS] [WORKERS] [SETTLE]'
# APP_DIR holds Kelvo.Vemtro.dll (default: this checkout's Release build); the fuzzer is this checkout's bench.
set -e
here=$(cd "$(dirname "$0")" && pwd)
app=${1:-$here/../demo/bin/Release/net10.0}
seconds=${2:-180}
workers=${3:-8}
settle=${4:-60}
bench=$here/bin/Release/net10.0/Kelvo.Bench.dll
log=$(mktemp /tmp/fuzz-probe.XXXXXX.log)
set -m
# VISION=1 keeps the program's in-process vision server on, and the fuzzer calls it as well.
vision=--no-vision
if [ "${VISION:-0}" = 1 ]; then vision=; export FUZZ_VISION=1; fi
dotnet "$app/Kelvo.Vemtro.dll" --headless --address 127.0.0.1 --discovery-address 127.0.0.1 $vision > "$log" 2>&1 &
pid=$!
# Ctrl+C first; a program that has not ended 15 s later is terminated, so no probe outlives its script.
stop() {
  kill -INT $pid 2>/dev/null || return 0
  for _ in $(seq 15); do kill -0 $pid 2>/dev/null || return 0; sleep 1; done
  echo "the program did not end within 15 s of Ctrl+C; terminating it"
  kill -TERM $pid 2>/dev/null; sleep 2; kill -KILL $pid 2>/dev/null || true
}
# The unchanged build writes hundreds of megabytes a minute under this probe: the log goes unless KEEP_LOG=1.
finish() { stop; [ "${KEEP_LOG:-0}" = 1 ] && echo "log kept: $log" || rm -f "$log"; }
trap finish EXIT
rss() { awk '/VmRSS/ {print int($2 / 1024)}' /proc/$pid/status; }
sleep 20 # start-up and the in-process registration server's probe
echo "listening (ss -lntu, this namespace):"
ss -lntuH | awk '{print "  " $1 " " $5}' | sort -u
size0=$(stat -c %s "$log"); rss0=$(rss)
# The peak is sampled every second while the fuzz runs; the sampler stops with it.
peakfile=$(mktemp /tmp/fuzz-probe.XXXXXX.peak); echo 0 > "$peakfile"
( while kill -0 $pid 2>/dev/null; do r=$(rss 2>/dev/null || echo 0); [ "${r:-0}" -gt "$(cat "$peakfile")" ] && echo "$r" > "$peakfile"; sleep 1; done ) &
sampler=$!
dotnet "$bench" fuzz "$seconds" "$workers" || echo "the fuzzer failed (exit $?)"
size1=$(stat -c %s "$log"); rss1=$(rss)
kill $sampler 2>/dev/null || true; peak=$(cat "$peakfile"); rm -f "$peakfile"
sleep "$settle"
size2=$(stat -c %s "$log"); rss2=$(rss)
echo "threads after: $(awk '/Threads/ {print $2}' /proc/$pid/status)"
# SMAPS=FILE keeps the settled program's memory map, to tell the GC's regions from native heaps and stacks.
if [ -n "${SMAPS:-}" ]; then cp /proc/$pid/smaps "$SMAPS"; fi
# COUNTERS=FILE records five seconds of the settled program's runtime counters (dotnet-counters, a global dotnet tool).
if [ -n "${COUNTERS:-}" ]; then PATH="$PATH:$HOME/.dotnet/tools" dotnet-counters collect -p $pid --counters System.Runtime --duration 00:00:00:05 --format csv -o "$COUNTERS" >/dev/null && echo "counters: $COUNTERS"; fi
# GCDUMP=FILE takes a heap snapshot of the program once it has settled (dotnet-gcdump, a global dotnet tool).
if [ -n "${GCDUMP:-}" ]; then PATH="$PATH:$HOME/.dotnet/tools" dotnet-gcdump collect -p $pid -o "$GCDUMP" >/dev/null && echo "heap snapshot: $GCDUMP (its full collection leaves $(rss) MB)"; fi
alive=$(kill -0 $pid 2>/dev/null && echo yes || echo no)
echo "precondition: $seconds s of fuzz, $workers workers, app $app, process alive after: $alive"
echo "log: $(( (size1 - size0) * 60 / seconds )) bytes/min during the fuzz ($(( size1 - size0 )) bytes), $(( (size2 - size1) * 60 / settle )) bytes/min after"
echo "memory (RSS): ${rss0} MB before, ${peak} MB peak, ${rss1} MB at the end, ${rss2} MB ${settle} s after ($(awk -v a=$rss2 -v b=$rss0 'BEGIN {printf "%.2f", a / b}')x)"
echo "top repeated lines during the fuzz:"
tail -c +$((size0 + 1)) "$log" | head -c $((size1 - size0)) | cut -c1-100 | sed 's/[0-9]\+/N/g' | sort | uniq -c | sort -rn | head -8
