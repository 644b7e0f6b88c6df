#!/bin/bash
# 600 frames of the program's default headset view (xvfb, 1280x720, its 60 fps cap) with N streamed people against
# the same frames with nobody in view. The stand-alone vision server streams the people; the app registers it with
# its own registration server over 127.0.0.1. Each run (vision server and app together) gets a private network
# namespace of its own when the machine allows one (unshare -rn), so nothing else on the machine answers its
# discovery or takes its ports.
#
# What is timed is the steady view: a run of FRAMES + 300 frames less a run of 300, so start-up, the people's
# arrival and shutdown cancel out. The app says nothing per person by default, so arrival is what it logs when its
# skeleton stream from this vision server starts ("SkeletonClient is starting to consume skeletons."), the server
# having N people in its scene; the window benchmark (`*WindowFrame*`, `probe-window`) counts the people it drew.
# The script fails when the stream did not start.
#
# Usage: bench/window-people.sh [ROOT] [PEOPLE] [FRAMES] [REPEAT]
#   ROOT built with `dotnet build -c Release demo` and `dotnet build -c Release vision`; REPEAT runs of each, median.
set -e
root=${1:-$(dirname "$0")/..}
people=${2:-16}
frames=${3:-600}
repeat=${4:-1}
root=$(cd "$root" && pwd)
self=$(cd "$(dirname "$0")" && pwd)/$(basename "$0")

# One run, inside its namespace: prints "SECONDS STREAMED" (wall seconds of a run of $3 frames; 1 if the stream started).
if [ "$WINDOW_PEOPLE_RUN" = 1 ]; then
  n=$2
  ip link set lo up 2>/dev/null || true
  log=$(mktemp /tmp/window-people.XXXXXX)
  dotnet "$root/vision/bin/Release/net10.0/Kelvo.VisionServer.dll" --address 127.0.0.1 --port 0 --people "$n" \
    --register 127.0.0.1 > "$log.vision" 2>&1 &
  vision=$!
  trap 'kill "$vision" 2>/dev/null || true' EXIT
  sleep 2
  start=$(date +%s.%N)
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$root/demo/bin/Release/net10.0/Kelvo.Vemtro.dll" \
    --no-vision --frames "$3" --address 127.0.0.1 --discovery-address 127.0.0.1 > "$log" 2>&1
  end=$(date +%s.%N)
  streamed=$(grep -c "SkeletonClient is starting to consume skeletons." "$log" || true)
  echo "$(echo "$end - $start" | bc) $((streamed > 0 ? 1 : 0))"
  rm -f "$log" "$log.vision"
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

# Seconds of FRAMES steady frames with $1 people; fails when the stream did not start.
steady() {
  local long short streamed
  read -r long streamed <<< "$(one "$1" $((frames + 300)))"
  if [ "$streamed" != 1 ]; then
    echo "window-people: the app's skeleton stream never started ($1 people asked)" >&2
    exit 1
  fi
  read -r short streamed <<< "$(one "$1" 300)"
  echo "scale=3; $long - $short" | bc
}

median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

with_all=() without_all=()
for _ in $(seq "$repeat"); do
  with=$(steady "$people")
  without=$(steady 0)
  echo "$frames frames: $people people ${with}s, nobody ${without}s, ratio $(echo "scale=2; $with / $without" | bc) (stream of $people people started)"
  with_all+=("$with") without_all+=("$without")
done
if [ "$repeat" -gt 1 ]; then
  w=$(printf '%s\n' "${with_all[@]}" | median)
  wo=$(printf '%s\n' "${without_all[@]}" | median)
  echo "median of $repeat: $people people ${w}s, nobody ${wo}s, ratio $(echo "scale=2; $w / $wo" | bc)"
fi
