#!/bin/bash
# 600 frames of the program's default headset view (Xvfb, 1280x720, its 60 fps cap) with N streamed people against
# the same frames with nobody in view. The stand-alone vision server streams the people (beyond its own cap of 16,
# the bench's `vision-crowd`, which is that server with a bigger scene); the app registers it with its own
# registration server over 127.0.0.1. Each run (vision server and app together) gets a private network namespace of
# its own when the machine allows one (unshare -rn), so nothing else on the machine answers its discovery or takes
# its ports.
#
# What is timed is the steady view: a run of FRAMES + 600 frames less a run of 600, so start-up, the people's
# arrival and shutdown cancel out. The app says nothing per person by default, so arrival is what it logs when its
# skeleton stream from this vision server starts ("SkeletonClient is starting to consume skeletons."), the server
# having N people in its scene; the window benchmark (`*WindowFrame*`, `probe-window`) counts the people it drew.
#
# On a loaded machine a run can start slowly enough that its stream never starts, and two runs' start-ups can differ
# by more than the frames between them take; either would give no figure or a false one. The app starts only once
# its vision server listens, and a pair of runs is measured again (up to 4 times, each retry said on stderr) when a
# stream did not start or the difference is less than the frames take at the 60 fps cap, which no run can beat. The
# script fails only when every attempt did. Each repeat also prints the CPU seconds of the app and its display server
# over the same difference, a figure that waiting for a loaded machine's cores does not inflate.
#
# Usage: bench/window-people.sh [ROOT] [PEOPLE] [FRAMES] [REPEAT]
#   ROOT built with `dotnet build -c Release demo` and `dotnet build -c Release vision`; REPEAT runs of each, median.
#   Crowds beyond 16 people also need this script's own tree's bench built (`dotnet build -c Release bench`).
set -e
root=${1:-$(dirname "$0")/..}
people=${2:-16}
frames=${3:-600}
repeat=${4:-1}
root=$(cd "$root" && pwd)
self=$(cd "$(dirname "$0")" && pwd)/$(basename "$0")

# One run, inside its namespace: prints "SECONDS STREAMED CPU" (wall seconds of a run of $3 frames; 1 if the stream
# started; CPU seconds of the app and its display server).
if [ "$WINDOW_PEOPLE_RUN" = 1 ]; then
  n=$2
  ip link set lo up 2>/dev/null || true
  log=$(mktemp /tmp/window-people.XXXXXX)
  if [ "$n" -gt 16 ]; then
    dotnet "$(dirname "$self")/bin/Release/net10.0/Kelvo.Bench.dll" vision-crowd "$n" --address 127.0.0.1 --port 0 \
      --register 127.0.0.1 > "$log.vision" 2>&1 &
  else
    dotnet "$root/vision/bin/Release/net10.0/Kelvo.VisionServer.dll" --address 127.0.0.1 --port 0 --people "$n" \
      --register 127.0.0.1 > "$log.vision" 2>&1 &
  fi
  vision=$!
  trap 'kill "$vision" 2>/dev/null || true; rm -f "$log" "$log.vision" "$log.times"' EXIT
  # A loaded machine can take many seconds to start the server; the app is started once it listens.
  for _ in $(seq 1200); do
    grep -q "Vision server listening" "$log.vision" 2>/dev/null && break
    kill -0 "$vision" 2>/dev/null || break
    sleep 0.1
  done
  start=$(date +%s.%N)
  # The project's display launcher: `xvfb-run -a` can hand two runs on one machine the same display.
  "$(dirname "$self")/../tests/with-xvfb.sh" dotnet "$root/demo/bin/Release/net10.0/Kelvo.Vemtro.dll" \
    --no-vision --frames "$3" --address 127.0.0.1 --discovery-address 127.0.0.1 > "$log" 2>&1
  end=$(date +%s.%N)
  streamed=$(grep -c "SkeletonClient is starting to consume skeletons." "$log" || true)
  # The children reaped so far: xvfb-run, the app and the display server (the vision server is still running).
  # NOTE: `times` in a pipeline or a command substitution would report a fresh subshell's, so it writes to a file.
  times > "$log.times"
  cpu=$(tail -n 1 "$log.times" | awk '{ for (i = 1; i <= 2; i++) { split($i, t, "m"); sub("s", "", t[2]); s += t[1] * 60 + t[2] } } END { print s }')
  echo "$(echo "$end - $start" | bc) $((streamed > 0 ? 1 : 0)) $cpu"
  exit 0
fi

one() {
  if unshare -rn true 2>/dev/null; then
    WINDOW_PEOPLE_RUN=1 unshare -rn "$self" "$root" "$1" "$2"
  else
    echo "window-people: no private network namespace here; running on the machine's own network" >&2
    WINDOW_PEOPLE_RUN=1 "$self" "$root" "$1" "$2"
  fi
}

# Frames of both runs that cover start-up and the people's arrival: 10 s at the cap, which a loaded machine needs.
settle=600

# "SECONDS CPU" of FRAMES steady frames with $1 people; fails when no attempt gave a figure.
floor=$(echo "scale=3; $frames / 60 * 0.98" | bc)
steady() {
  local long short streamed streamed_short cpu_long cpu_short wall attempt
  for attempt in 1 2 3 4; do
    read -r long streamed cpu_long <<< "$(one "$1" $((frames + settle)))"
    read -r short streamed_short cpu_short <<< "$(one "$1" "$settle")"
    wall=$(echo "scale=3; ${long:-0} - ${short:-0}" | bc)
    if [ "$streamed" != 1 ] || [ "$streamed_short" != 1 ]; then
      echo "window-people: attempt $attempt: the app's skeleton stream never started ($1 people asked); again" >&2
    elif [ "$(echo "$wall < $floor" | bc)" = 1 ]; then
      echo "window-people: attempt $attempt: ${wall}s for $frames frames is faster than the 60 fps cap allows (the two runs' start-ups differed); again" >&2
    else
      echo "$wall $(echo "scale=3; $cpu_long - $cpu_short" | bc)"
      return 0
    fi
  done
  echo "window-people: no figure for $1 people in 4 attempts" >&2
  exit 1
}

median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

with_all=() without_all=()
for _ in $(seq "$repeat"); do
  read -r with with_cpu <<< "$(steady "$people")"
  [ -n "$with" ] || exit 1
  read -r without without_cpu <<< "$(steady 0)"
  [ -n "$without" ] || exit 1
  echo "$frames frames: $people people ${with}s, nobody ${without}s, ratio $(echo "scale=2; $with / $without" | bc) (stream of $people people started)"
  echo "  cpu: $people people ${with_cpu}s, nobody ${without_cpu}s, ratio $(echo "scale=2; $with_cpu / $without_cpu" | bc)"
  with_all+=("$with") without_all+=("$without")
done
if [ "$repeat" -gt 1 ]; then
  w=$(printf '%s\n' "${with_all[@]}" | median)
  wo=$(printf '%s\n' "${without_all[@]}" | median)
  echo "median of $repeat: $people people ${w}s, nobody ${wo}s, ratio $(echo "scale=2; $w / $wo" | bc)"
fi
