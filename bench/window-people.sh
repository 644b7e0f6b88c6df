#!/bin/bash
# 600 frames of the program's default headset view (xvfb, 1280x720, its 60 fps cap) with N streamed people against
# the same frames with nobody in view. The stand-alone vision server streams the people; the app registers it with
# its own registration server over 127.0.0.1. Each run (vision server and app together) gets a private network
# namespace of its own when the machine allows one (unshare -rn), so nothing else on the machine answers its
# discovery or takes its ports.
#
# What is timed is the steady view: from the frame in which every asked-for person has arrived (for nobody, the
# first frame) to the last frame, counted by the line the scene's pose comparison writes once a frame ("Score: "),
# and scaled to FRAMES frames. The arrivals are the distinct people that comparison names ("... to person: ID is:").
# The script fails when fewer people arrived than asked, or nobody was asked and somebody came.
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

# One run, inside its namespace: prints "SECONDS ARRIVED" (SECONDS for FRAMES steady frames).
if [ "$WINDOW_PEOPLE_RUN" = 1 ]; then
  n=$2
  ip link set lo up 2>/dev/null || true
  log=$(mktemp /tmp/window-people.XXXXXX)
  dotnet "$root/vision/bin/Release/net10.0/Kelvo.VisionServer.dll" --address 127.0.0.1 --port 0 --people "$n" \
    --register 127.0.0.1 > "$log.vision" 2>&1 &
  vision=$!
  trap 'kill "$vision" 2>/dev/null || true' EXIT
  sleep 2
  # Extra frames before the counted ones, for the registration, the stream and the people's births.
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$root/demo/bin/Release/net10.0/Kelvo.Vemtro.dll" \
    --no-vision --frames $((frames + 300)) --address 127.0.0.1 --discovery-address 127.0.0.1 2> "$log.err" |
    python3 -u -c '
import re, sys, time
wanted, frames = int(sys.argv[1]), int(sys.argv[2])
person = re.compile(r"to person: (\S+) is: ")
seen, start, counted, last = set(), None, 0, None
for line in sys.stdin:
    now = time.monotonic()
    m = person.search(line)
    if m:
        seen.add(m.group(1))
    elif "Score: " in line:
        if start is None and len(seen) >= wanted:
            start = now
        elif start is not None:
            counted += 1
            last = now
if start is None or counted == 0:
    print("0", len(seen))
else:
    print("%.3f" % ((last - start) / counted * frames), len(seen))
' "$n" "$frames"
  kill "$vision" 2>/dev/null || true
  wait "$vision" 2>/dev/null || true
  rm -f "$log" "$log.vision" "$log.err"
  exit 0
fi

one() {
  if unshare -rn true 2>/dev/null; then
    WINDOW_PEOPLE_RUN=1 unshare -rn "$self" "$root" "$1" "$frames"
  else
    echo "window-people: no private network namespace here; running on the machine's own network" >&2
    WINDOW_PEOPLE_RUN=1 "$self" "$root" "$1" "$frames"
  fi
}

median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

with_all=() without_all=()
for _ in $(seq "$repeat"); do
  read -r with arrived <<< "$(one "$people")"
  if [ "$arrived" -lt "$people" ] || [ "$with" = 0 ]; then
    echo "window-people: only $arrived of $people people arrived" >&2
    exit 1
  fi
  read -r without nobody <<< "$(one 0)"
  if [ "$nobody" -ne 0 ] || [ "$without" = 0 ]; then
    echo "window-people: the run with nobody saw $nobody people or no frames" >&2
    exit 1
  fi
  echo "$frames frames: $people people ${with}s, nobody ${without}s, ratio $(echo "scale=2; $with / $without" | bc) ($arrived of $people people arrived)"
  with_all+=("$with") without_all+=("$without")
done
if [ "$repeat" -gt 1 ]; then
  w=$(printf '%s\n' "${with_all[@]}" | median)
  wo=$(printf '%s\n' "${without_all[@]}" | median)
  echo "median of $repeat: $people people ${w}s, nobody ${wo}s, ratio $(echo "scale=2; $w / $wo" | bc)"
fi
