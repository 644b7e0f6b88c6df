#!/bin/bash
# 600 window frames (xvfb, 1280x720, 60 fps cap) with N streamed people against the same frames with nobody
# in view: the stand-alone vision server streams them, the app registers with it over 127.0.0.1.
# Usage: bench/window-people.sh [ROOT] [PEOPLE] [FRAMES]  (ROOT built with `dotnet build -c Release demo vision`)
set -e
root=${1:-$(dirname "$0")/..}
people=${2:-16}
frames=${3:-600}
run() {
  dotnet "$root/vision/bin/Release/net10.0/Kelvo.VisionServer.dll" --address 127.0.0.1 --port 0 --people "$1" --register 127.0.0.1 > /tmp/window-people-vision.$$.log 2>&1 &
  local vision=$!
  sleep 2
  local start end
  start=$(date +%s.%N)
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$root/demo/bin/Release/net10.0/Kelvo.Vemtro.dll" \
    --no-vision --frames "$frames" --address 127.0.0.1 --discovery-address 127.0.0.1 > /tmp/window-people-app.$$.log 2>&1
  end=$(date +%s.%N)
  kill $vision
  echo "$end - $start" | bc
}
with=$(run "$people")
without=$(run 0)
echo "$frames frames: $people people ${with}s, nobody ${without}s, ratio $(echo "scale=2; $with / $without" | bc)"
