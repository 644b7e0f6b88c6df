#!/usr/bin/env bash
# Starts the assembled program (its build output) in each role, headless and in a window, ends it each way a run can
# end (Ctrl+C, SIGTERM, --frames, Esc, closing the window, destroying it, a second signal during the stop, also after a
# stand-alone registration server dropped it while it was frozen and it registered again; with a peer holding streams
# open, with a recording running, without the vision server, replaying a recording) and fails any run that outlives
# its bound, exits with another code than 0, misses its final line, or writes a failure line once it was asked to stop.
# Every run gets a network namespace of its own when unshare works, so runs never meet each other or the machine's
# network; otherwise they run plainly on 127.0.0.1, one at a time. The last line is
# "exit paths: N passed, N failed, N skipped[: no TOOL, ...] (T s)": runs a missing tool kept from running are skipped.
#
# usage: tests/exit-paths.sh [PROGRAM [REGISTRATION_SERVER [PEER]]]
#        (defaults: demo/bin/Debug/net10.0/Kelvo.Vemtro, discovery/bin/Debug/net10.0/Kelvo.Discovery,
#        bench/bin/Debug/net10.0/Kelvo.Bench.dll)
# EXIT_PATHS_ONLY (a regular expression over the run names) runs only the runs it matches; EXIT_PATHS_REPEAT (default
# 1) runs each chosen run that many times (NAME.1, NAME.2, ...); EXIT_PATHS_OUT (default .test-results/exit-paths) is
# the folder of the logs and verdicts, emptied first.
# EXIT_PATHS_ROUNDS (default 2) repeats the headless signal runs; EXIT_PATHS_JOBS (default 4) runs that many at once;
# EXIT_PATHS_ISOLATE=0 runs without namespaces.
set -u
# Background jobs of a non-interactive shell start with SIGINT ignored; with job control they do not.
set -m
root=$(cd "$(dirname "$0")/.." && pwd)
program=${1:-$root/demo/bin/Debug/net10.0/Kelvo.Vemtro}
registration_server=${2:-$root/discovery/bin/Debug/net10.0/Kelvo.Discovery}
peer=${3:-$root/bench/bin/Debug/net10.0/Kelvo.Bench.dll}
rounds=${EXIT_PATHS_ROUNDS:-2}
jobs_at_once=${EXIT_PATHS_JOBS:-4}
repeat=${EXIT_PATHS_REPEAT:-1}
out=${EXIT_PATHS_OUT:-$root/.test-results/exit-paths}
ready_bound=60   # seconds until the device has registered (start-up on a loaded machine)
stop_bound=8     # seconds from the stop request to the process's end
frames_bound=90  # seconds for a whole --frames run
freeze=12        # seconds frozen: past the registration server's 10 s keep-alive time-out
final_line='^Kelvo\.Vemtro stopped (.*); exit code 0\.$'
# What a line that reports a failure looks like; none may come once the program was asked to stop.
failure_line='[Ff]ail|[Ee]rror|[Ee]xception|^[[:space:]]+at '
# Lines of the start-up that a stop asked for right after the registration can overtake: the device's tracker of its
# own record failing its first look-up (with its stack), and the first detected object of a kind without a template.
# They say nothing of the stop.
startup_line='^Error: The device has no anchors\., Stack: |^[[:space:]]+at Kelvo\.Vorna\.SDK\.Tracker\.XRHeadsetTracker\.|^Failed in OnObjectDetected\. Could not find prefab named: '
address=(--address 127.0.0.1 --discovery-address 127.0.0.1)

rm -rf "$out"
mkdir -p "$out"
if [ ! -x "$program" ] || [ ! -x "$registration_server" ]; then
  echo "exit paths: the program $program or the registration server $registration_server is not built"
  echo "exit paths: 0 passed, 1 failed, 0 skipped"
  exit 1
fi

isolated=0
[ "${EXIT_PATHS_ISOLATE:-1}" = 1 ] && unshare -rn true 2>/dev/null && isolated=1
if [ $isolated -eq 0 ]; then
  # Shared ports: one run at a time, and one round, to keep the cost to a few minutes.
  jobs_at_once=1
  rounds=1
fi
window=0
command -v xvfb-run >/dev/null 2>&1 && command -v Xvfb >/dev/null 2>&1 && window=1
# A recording to replay: one person in the text form.
playback=$out/replay.txt
printf '0.0\t0.0\tcam\t10.0.0.2\t{"people": [{"skeleton_id": "replayed", "positions": [0, 1, 0]}]}\n' >"$playback"

# Ends a process and everything it started (this script's own runs only), children first.
kill_tree() {
  local child
  for child in $(pgrep -P "$1"); do kill_tree "$child"; done
  kill -KILL "$1" 2>/dev/null
}

# run NAME WAY WINDOWED ARGS...: one run, its verdict in $out/NAME.result.
# WAY: frames, INT, TERM, esc, close (WM_DELETE_WINDOW), destroy (xdotool windowclose), second (SIGINT twice: the
# second may end the program at once, by its default action), streams or record (SIGINT while a peer holds streams
# open, or after it started a recording), dropped (SIGSTOP past the keep-alive time-out of a stand-alone registration
# server, SIGCONT, registered again, then SIGINT).
run() {
  local name=$1 way=$2 windowed=$3
  shift 3
  local dir=$out/$name
  mkdir -p "$dir"
  local inner="echo \$\$ > '$dir/pid'; echo \"\${DISPLAY:-} \${XAUTHORITY:-}\" > '$dir/display'; exec env --default-signal=INT,TERM '$program' $* ${address[*]}"
  if [ "$way" = dropped ]; then
    inner="'$registration_server' --discovery-address 127.0.0.1 > '$dir/registration.log' 2>&1 & echo \$! > '$dir/registration.pid'; $inner --no-zud"
  fi
  if [ "$way" = streams ] || [ "$way" = record ]; then
    # In the program's own network; it waits for the device to register, and ends when the program has gone.
    local dedicated=0
    [[ " $* " == *" --dedicated "* ]] && dedicated=1
    inner="PEER_DEDICATED=$dedicated dotnet '$peer' peer $way > '$dir/peer.log' 2>&1 & $inner"
  fi
  # The recording goes into the run's own folder, not the user's.
  [ "$way" = record ] && inner="export XDG_DATA_HOME='$dir/data'; $inner"

  local command=(bash -c "$inner")
  if [ $isolated -eq 1 ]; then
    command=(unshare -rn bash -c 'ip link set lo up; exec "$@"' _ "${command[@]}")
  fi
  # The virtual display stays outside the private network: an X server started inside one would clear the
  # socket file of a display another server (another test run's) already holds under the same number.
  if [ "$windowed" = 1 ]; then
    command=("$root/tests/with-xvfb.sh" "${command[@]}")
  fi
  "${command[@]}" >"$dir/log" 2>&1 &
  local job=$!
  local started=$SECONDS verdict=""

  # On a loaded machine the virtual display alone can take seconds to come up.
  local pid=""
  while [ $((SECONDS - started)) -lt $ready_bound ] && kill -0 "$job" 2>/dev/null; do
    [ -s "$dir/pid" ] && pid=$(cat "$dir/pid") && break
    sleep 0.05
  done

  if [ "$way" != frames ] && [ -n "$pid" ]; then
    while ! grep -q "ServiceContainer registration completed." "$dir/log" 2>/dev/null; do
      if [ $((SECONDS - started)) -ge $ready_bound ] || ! kill -0 "$pid" 2>/dev/null; then
        verdict="never registered within ${ready_bound} s"
        break
      fi
      sleep 0.1
    done
  fi

  if [ -z "$verdict" ] && { [ "$way" = streams ] || [ "$way" = record ]; }; then
    local ready="peer holding streams"
    [ "$way" = record ] && ready="peer recording"
    while ! grep -q "$ready" "$dir/peer.log" 2>/dev/null; do
      if [ $((SECONDS - started)) -ge $ready_bound ] || ! kill -0 "$pid" 2>/dev/null; then
        verdict="the peer did not say \"$ready\" within ${ready_bound} s ($(tail -n 1 "$dir/peer.log" 2>/dev/null))"
        break
      fi
      sleep 0.1
    done
  fi

  local bound=$stop_bound encoders=""
  [ "$way" = frames ] && bound=$frames_bound
  # The line count when the stop was asked for: no failure line may follow it.
  local asked_line=""
  if [ -z "$verdict" ] && [ -n "$pid" ]; then
    [ "$way" = record ] && encoders=$(pgrep -P "$pid" -x ffmpeg | tr '\n' ' ')
    [ "$way" != frames ] && asked_line=$(wc -l <"$dir/log")
    case $way in
      INT | TERM) kill -"$way" "$pid" ;;
      streams | record) kill -INT "$pid" ;;
      second) kill -INT "$pid"; sleep 0.05; kill -INT "$pid" 2>/dev/null ;;
      dropped)
        kill -STOP "$pid"; sleep $freeze; kill -CONT "$pid"
        local resumed=$SECONDS
        while [ "$(grep -c "ServiceContainer registration completed." "$dir/log")" -lt 2 ]; do
          if [ $((SECONDS - resumed)) -ge $ready_bound ]; then
            verdict="was not dropped and registered again within ${ready_bound} s"
            break
          fi
          sleep 0.1
        done
        # Its own stop begins here: the lines of the drop before it are the drop's.
        asked_line=$(wc -l <"$dir/log")
        kill -INT "$pid" ;;
      esc | close | destroy)
        local display auth id=""
        read -r display auth < "$dir/display"
        for _ in $(seq 1 50); do
          id=$(DISPLAY=$display XAUTHORITY=$auth xdotool search --name "Kelvo Vemtro" 2>>"$dir/x11" | head -n 1)
          [ -n "$id" ] && break
          sleep 0.1
        done
        asked_line=$(wc -l <"$dir/log")
        if [ "$way" = esc ]; then
          # Held across a few frames: a press and release within one frame's event poll reads as no press.
          DISPLAY=$display XAUTHORITY=$auth xdotool mousemove 200 200 keydown Escape sleep 0.3 keyup Escape 2>>"$dir/x11"
          # The stop began at some frame of the hold; the lines after the release are surely the stop's.
          asked_line=$(wc -l <"$dir/log")
        elif [ "$way" = destroy ]; then
          # The window is destroyed under the program, as a window manager's forced close does.
          DISPLAY=$display XAUTHORITY=$auth xdotool windowclose "$id" 2>>"$dir/x11"
        else
          DISPLAY=$display XAUTHORITY=$auth python3 "$root/tests/x11-close.py" "$id" 2>>"$dir/x11"
        fi ;;
    esac
  fi
  [ -z "$pid" ] && verdict="did not start"

  local asked=$SECONDS asked_ns
  asked_ns=$(date +%s%N)
  while [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null; do
    if [ $((SECONDS - asked)) -ge $bound ]; then
      [ -z "$verdict" ] && verdict="still running ${bound} s after it was asked to stop"
      command -v dotnet-stack >/dev/null 2>&1 && dotnet-stack report -p "$pid" >"$dir/stack" 2>&1
      kill -KILL "$pid" 2>/dev/null
      break
    fi
    sleep 0.1
  done
  # Whatever happened above, the run's own processes (the display, the namespace) end within the bound too.
  local ending=$SECONDS
  while kill -0 "$job" 2>/dev/null; do
    if [ $((SECONDS - ending)) -ge $stop_bound ]; then
      [ -z "$verdict" ] && verdict="its processes outlived it by ${stop_bound} s"
      kill_tree "$job"
      break
    fi
    sleep 0.1
  done
  wait "$job" 2>/dev/null
  local code=$?
  local stop_ms=$((($(date +%s%N) - asked_ns) / 1000000))
  [ -s "$dir/registration.pid" ] && kill -TERM "$(cat "$dir/registration.pid")" 2>/dev/null
  if [ -z "$verdict" ] && [ "$way" = second ] && [ $code -eq 130 ]; then
    # The second signal's default action ended the program at once: what whoever sent it asked for.
    :
  elif [ -z "$verdict" ]; then
    local last
    last=$(grep -v '^$' "$dir/log" | tail -n 1)
    if ! [[ $last =~ $final_line ]]; then
      verdict="exit code $code, last line: $last"
    elif [ $code -ne 0 ]; then
      verdict="exit code $code"
    fi
  fi
  # Frames runs ask nobody: their stop begins where the shutdown's first line stands.
  if [ "$way" = frames ]; then
    asked_line=$(grep -n -m 1 '^Shutdown of Kelvo.VornaSDK services\.\.\.$' "$dir/log" | cut -d: -f1)
    [ -n "$asked_line" ] && asked_line=$((asked_line - 1))
  fi
  # A second signal that ended the program at once cut its stop short: what it wrote then is not an orderly stop's.
  [ "$way" = second ] && [ $code -eq 130 ] && asked_line=""
  if [ -z "$verdict" ] && [ -n "$asked_line" ]; then
    local failure
    failure=$(tail -n +"$((asked_line + 1))" "$dir/log" | grep -E -v "$startup_line" | grep -E -m 1 "$failure_line")
    [ -n "$failure" ] && verdict="a failure line after the stop request: $failure"
  fi
  if [ -z "$verdict" ] && [ -n "$encoders" ]; then
    local encoder
    for encoder in $encoders; do
      kill -0 "$encoder" 2>/dev/null && verdict="its recording's ffmpeg ($encoder) outlived it" && kill -KILL "$encoder" 2>/dev/null
    done
  fi
  if [ -z "$verdict" ]; then
    echo "ok $name ($((SECONDS - started)) s, ended ${stop_ms} ms after it was asked)" >"$out/$name.result"
  else
    echo "FAILED $name: $verdict (log: $dir/log)" >"$out/$name.result"
  fi
}

cases=()
skipped=0
missing=()
# skip N TOOL: N runs that need TOOL, which is not here.
skip() {
  skipped=$((skipped + $1))
  [[ " ${missing[*]} " == *" no $2 "* ]] || missing+=("no $2")
}
has_ffmpeg=0
command -v ffmpeg >/dev/null 2>&1 && has_ffmpeg=1
has_peer=0
[ -f "$peer" ] && has_peer=1
for role in "headset:" "pc:--platform pc" "dedicated:--dedicated"; do
  tag=${role%%:*}
  args=${role#*:}
  cases+=("$tag-headless-frames frames 0 --headless --frames 120 $args")
  for round in $(seq 1 "$rounds"); do
    cases+=("$tag-headless-int-$round INT 0 --headless $args")
    cases+=("$tag-headless-term-$round TERM 0 --headless $args")
  done
  cases+=("$tag-headless-second second 0 --headless $args")
  cases+=("$tag-headless-novision INT 0 --headless --no-vision $args")
  cases+=("$tag-headless-play INT 0 --headless --play $playback $args")
  if [ $has_peer -eq 1 ]; then
    cases+=("$tag-headless-streams streams 0 --headless $args")
  else
    skip 1 "peer build ($peer)"
  fi
  if [ $window -eq 1 ]; then
    cases+=("$tag-window-frames frames 1 --frames 60 --screenshot $out/$tag.png $args")
    cases+=("$tag-window-int INT 1 $args")
    cases+=("$tag-window-term TERM 1 $args")
  else
    skip 3 xvfb-run
  fi
done
# Only the headset platform records (the Android camera stand-in, through ffmpeg).
if [ $has_peer -eq 1 ] && [ $has_ffmpeg -eq 1 ]; then
  cases+=("headset-headless-record record 0 --headless")
elif [ $has_ffmpeg -eq 0 ]; then
  skip 1 ffmpeg
else
  skip 1 "peer build ($peer)"
fi
for round in $(seq 1 "$rounds"); do
  cases+=("headset-headless-dropped-$round dropped 0 --headless")
done
if [ $window -eq 0 ]; then
  skip 6 xvfb-run
elif ! command -v xdotool >/dev/null 2>&1; then
  skip 6 xdotool
else
  cases+=("headset-window-esc esc 1" "dedicated-window-esc esc 1 --dedicated")
  cases+=("headset-window-destroy destroy 1" "dedicated-window-destroy destroy 1 --dedicated")
  if command -v python3 >/dev/null 2>&1; then
    cases+=("headset-window-close close 1" "dedicated-window-close close 1 --dedicated")
  else
    skip 2 python3
  fi
fi
if [ -n "${EXIT_PATHS_ONLY:-}" ]; then
  chosen=()
  for entry in "${cases[@]}"; do
    [[ ${entry%% *} =~ $EXIT_PATHS_ONLY ]] && chosen+=("$entry")
  done
  cases=("${chosen[@]}")
fi
if [ "$repeat" -gt 1 ]; then
  repeated=()
  for entry in "${cases[@]}"; do
    for copy in $(seq 1 "$repeat"); do repeated+=("${entry%% *}.$copy ${entry#* }"); done
  done
  cases=("${repeated[@]}")
fi

started=$SECONDS
for entry in "${cases[@]}"; do
  # shellcheck disable=SC2086
  run $entry &
  while [ "$(jobs -rp | wc -l)" -ge "$jobs_at_once" ]; do sleep 0.2; done
done
wait

passed=0
failed=0
for result in "$out"/*.result; do
  [ -f "$result" ] || continue
  line=$(cat "$result")
  case $line in
    ok*) passed=$((passed + 1)) ;;
    *) failed=$((failed + 1)); echo "$line" ;;
  esac
done
[ $isolated -eq 1 ] || echo "exit paths: no network namespaces (unshare -rn); the runs shared this machine's network on 127.0.0.1, one at a time."
[ $window -eq 1 ] || echo "exit paths: xvfb-run is not available; no windowed runs."
tools=""
if [ ${#missing[@]} -gt 0 ]; then
  tools=$(printf '%s, ' "${missing[@]}")
  tools=": ${tools%, }"
fi
echo "exit paths: $passed passed, $failed failed, $skipped skipped$tools ($((SECONDS - started)) s)"
[ $failed -eq 0 ]
