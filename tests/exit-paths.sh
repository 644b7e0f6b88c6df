#!/usr/bin/env bash
# Starts the assembled program (its build output) in each role, headless and in a window, ends it each way a run can
# end (Ctrl+C, SIGTERM, --frames, Esc, closing the window, destroying it, cutting its display connection, a second
# signal during the stop, Ctrl+C within a second of its start, also after a stand-alone registration server dropped it
# while it was frozen and it registered again; with a peer holding streams open, with a recording running, with a
# hostile peer calling, without the vision server, replaying a recording, on a display that resets when its last
# client leaves) and fails any run that outlives its bound, exits with another code than 0, misses its final line, or
# writes a failure line once its own stop began. Runs that are stopped from outside are stopped once the start-up has
# settled: the device registered and, with a vision server, its skeletons consumed for a frame.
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
ready_bound=60   # seconds until the start-up has settled (registered, skeletons consumed) on a loaded machine
stop_bound=8     # seconds from the stop request to the process's end
frames_bound=90  # seconds for a whole --frames run
freeze=12        # seconds frozen: past the registration server's 10 s keep-alive time-out
fuzz_seconds=60  # the hostile peer's own bound; the check ends it once the program has gone
final_line='^Kelvo\.Vemtro stopped (.*); exit code 0\.$'
# The program's first line of its stop: what comes after it is the stop's, what comes before it is the run's.
stopping_line='^Kelvo\.Vemtro stopping \('
# What a line that reports a failure looks like (any case); none may come once the program's own stop began.
failure_line='fail|error|exception|unhandled|warning|^[[:space:]]+at '
# Lines that match it and are not the stop's failures, each with why:
waivers=(
  # The device's tracker of its own record fails its first look-up, with its stack, when the stop overtakes the
  # start-up's first look-up: it says nothing of the stop.
  '^Error: The device has no anchors\., Stack: '
  '^[[:space:]]+at Kelvo\.Vorna\.SDK\.Tracker\.XRHeadsetTracker\.'
  # The first detected object of a kind without a template, when the stop overtakes the first detection.
  '^Failed in OnObjectDetected\. Could not find prefab named: '
  # The discovery client's line for a try that had no answer in its time, written until a registration server
  # answers: a --frames run ends during that part of the start-up and meets the last of them.
  '^Client got response: DiscoveryResponse failed\. RemoteEndPoint:\. Message: SocketException \(socket is probably disposed\)\.$'
)
waived=$(IFS='|'; echo "${waivers[*]}")
# The stop's own failures, which no waiver covers: work the stop refused escaping as the scheduler's exception, a
# handler's exception, an exception nobody handled. The hostile peer's run is judged by these alone: every other
# failure line of it is the device refusing the peer's garbage, by design and whenever it comes, during the stop too.
stop_failure='TaskScheduler|Exception was thrown by handler|unhandled'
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
# WAY: frames, INT, TERM, esc, close (WM_DELETE_WINDOW), destroy (xdotool windowclose), windowkill (xdotool
# windowkill: the display connection cut), second (SIGINT twice: the second may end the program at once, by its
# default action), early@SECONDS (SIGINT that many seconds after the start, during the start-up), streams, record or
# fuzz (SIGINT while a peer holds streams open, after it started a recording, or while the bench's hostile peer
# calls), dropped (SIGSTOP past the keep-alive time-out of a stand-alone registration server, SIGCONT, registered
# again, then SIGINT). WINDOWED: 0 headless, 1 on a virtual display, 2 on one that resets when its last client leaves.
run() {
  local name=$1 way=$2 windowed=$3
  shift 3
  local early=""
  if [[ $way == early@* ]]; then
    early=${way#early@}
    way=early
  fi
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
  if [ "$way" = fuzz ]; then
    # It finds the device through the program's own registration server and calls until this check ends it.
    inner="dotnet '$peer' fuzz $fuzz_seconds 4 > '$dir/fuzz.log' 2>&1 & echo \$! > '$dir/fuzz.pid'; $inner"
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
  elif [ "$windowed" = 2 ]; then
    command=(env XVFB_RESET=1 "$root/tests/with-xvfb.sh" "${command[@]}")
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

  # The start-up has settled once the device registered and, with a vision server, its skeletons were consumed
  # for a frame: a stop asked for earlier meets lines of the start-up still on their way (a skeleton queue that
  # overflowed while the first frames were slow, say), which are no failure of the stop.
  if [ "$way" != frames ] && [ "$way" != early ] && [ -n "$pid" ]; then
    await "$dir/log" "ServiceContainer registration completed." "registered"
    [[ " $* " == *" --no-vision "* ]] || await "$dir/log" "SkeletonConsumer is consuming skeletons." "consumed skeletons"
  fi

  if [ -z "$verdict" ] && { [ "$way" = streams ] || [ "$way" = record ]; }; then
    local ready="peer holding streams"
    [ "$way" = record ] && ready="peer recording"
    await "$dir/peer.log" "$ready" "the peer said \"$ready\""
  fi
  # The hostile peer is calling once its registration churn reaches the program's registration server.
  [ -z "$verdict" ] && [ "$way" = fuzz ] && await "$dir/log" "with id: churn-" "the fuzz called"

  local bound=$stop_bound encoders="" silent_start=0
  [ "$way" = frames ] && bound=$frames_bound
  # The line count when the stop was asked for, for a program that never says its stop began.
  local asked_line=""
  if [ -z "$verdict" ] && [ -n "$pid" ]; then
    [ "$way" = record ] && encoders=$(pgrep -P "$pid" -x ffmpeg | tr '\n' ' ')
    [ "$way" != frames ] && asked_line=$(wc -l <"$dir/log")
    case $way in
      INT | TERM) kill -"$way" "$pid" ;;
      streams | record | fuzz) kill -INT "$pid" ;;
      second) kill -INT "$pid"; sleep 0.05; kill -INT "$pid" 2>/dev/null ;;
      early)
        sleep "$early"
        # Nothing written yet: the runtime may not have handed the signal to the program yet.
        [ -s "$dir/log" ] || silent_start=1
        asked_line=$(wc -l <"$dir/log")
        kill -INT "$pid" ;;
      dropped)
        # Frozen only once the registration server holds the record: a freeze that comes while the record is still
        # on its way leaves the server nothing to drop, and the device never needs to register again.
        await "$dir/registration.log" "new componenet - DeviceComponent:" "the registration server held the record"
        if [ -z "$verdict" ]; then
          kill -STOP "$pid"; sleep $freeze; kill -CONT "$pid"
          local resumed=$SECONDS
          while [ "$(grep -c "ServiceContainer registration completed." "$dir/log")" -lt 2 ] ||
            [ "$(grep -c "new componenet - DeviceComponent:" "$dir/registration.log")" -lt 2 ]; do
            if [ $((SECONDS - resumed)) -ge $ready_bound ]; then
              verdict="was not dropped and registered again within ${ready_bound} s of its freeze: the registration server"
              verdict+=" dropped it $(grep -c "REMOVED: DeviceComponent:" "$dir/registration.log") times and added it"
              verdict+=" $(grep -c "new componenet - DeviceComponent:" "$dir/registration.log") times, the device registered"
              verdict+=" $(grep -c "ServiceContainer registration completed." "$dir/log") times; the device's last line:"
              verdict+=" $(grep -v '^$' "$dir/log" | tail -n 1 | cut -c1-200); the server's: $(grep -v '^$' "$dir/registration.log" | tail -n 1 | cut -c1-200)"
              verdict+=" (its log: $dir/registration.log)"
              break
            fi
            sleep 0.1
          done
          kill -INT "$pid"
        fi ;;
      esc | close | destroy | windowkill)
        local display auth id=""
        read -r display auth < "$dir/display"
        for _ in $(seq 1 50); do
          id=$(DISPLAY=$display XAUTHORITY=$auth xdotool search --name "Kelvo Vemtro" 2>>"$dir/x11" | head -n 1)
          [ -n "$id" ] && break
          sleep 0.1
        done
        case $way in
          # Held across a few frames: a press and release within one frame's event poll reads as no press.
          esc) DISPLAY=$display XAUTHORITY=$auth xdotool mousemove 200 200 keydown Escape sleep 0.3 keyup Escape 2>>"$dir/x11" ;;
          # The window is destroyed under the program, as a window manager's forced close does.
          destroy) DISPLAY=$display XAUTHORITY=$auth xdotool windowclose "$id" 2>>"$dir/x11" ;;
          # The X server drops the program's connection, as `xkill` does.
          windowkill) DISPLAY=$display XAUTHORITY=$auth xdotool windowkill "$id" 2>>"$dir/x11" ;;
          close) DISPLAY=$display XAUTHORITY=$auth python3 "$root/tests/x11-close.py" "$id" 2>>"$dir/x11" ;;
        esac ;;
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
  # The program has gone: the hostile peer would call on until its own bound. SIGTERM ends it with its tally (it was
  # started in the background of a shell without job control, so it ignores SIGINT).
  local fuzz_pid="" tally=""
  [ -s "$dir/fuzz.pid" ] && fuzz_pid=$(cat "$dir/fuzz.pid")
  if [ -n "$fuzz_pid" ]; then
    kill -TERM "$fuzz_pid" 2>/dev/null
    local fuzz_end=$SECONDS
    while kill -0 "$fuzz_pid" 2>/dev/null; do
      if [ $((SECONDS - fuzz_end)) -ge $stop_bound ]; then
        kill -KILL "$fuzz_pid" 2>/dev/null
        break
      fi
      sleep 0.1
    done
    tally=$(grep -m 1 '^statuses: ' "$dir/fuzz.log" | cut -c1-200)
  fi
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
  # A signal's default action that ended the program at once: what whoever sent it asked for. The second signal
  # during the stop asks for that; so does a Ctrl+C so early that the program had not yet taken the signal over.
  local by_default=0
  [ $code -eq 130 ] && { [ "$way" = second ] || [ $silent_start -eq 1 ]; } && by_default=1
  if [ -z "$verdict" ] && [ $by_default -eq 0 ]; then
    local last
    last=$(grep -v '^$' "$dir/log" | tail -n 1)
    if ! [[ $last =~ $final_line ]]; then
      verdict="exit code $code, last line: $last"
    elif [ $code -ne 0 ]; then
      verdict="exit code $code"
    elif [ "$way" = windowkill ]; then
      if ! [[ $last == *"stopped (the display went away)"* ]]; then
        verdict="another reason than the display going away: $last"
      elif ! grep -q '^Shutdown of Kelvo\.VornaSDK services completed successfully\.$' "$dir/log"; then
        verdict="the device services' stop did not complete (no \"Shutdown of Kelvo.VornaSDK services completed successfully.\")"
      fi
    fi
  fi
  # Counted from the program's own first line of its stop; a run cut short by a signal's default action made none.
  local from
  from=$(grep -n -m 1 -E "$stopping_line" "$dir/log" | cut -d: -f1)
  [ -z "$from" ] && from=$asked_line
  [ $by_default -eq 1 ] && from=""
  if [ -z "$verdict" ] && [ -n "$from" ]; then
    local failures failure
    failures=$(tail -n +"$((from + 1))" "$dir/log" | grep -E -i "$failure_line")
    if [ "$way" = fuzz ]; then
      failure=$(grep -E -i -m 1 "$stop_failure" <<<"$failures")
    else
      failure=$({ grep -E -v "$waived" <<<"$failures"; grep -E -i "$stop_failure" <<<"$failures"; } | grep -m 1 .)
    fi
    [ -n "$failure" ] && verdict="a failure line once its stop began: $failure"
  fi
  if [ -z "$verdict" ] && [ -n "$encoders" ]; then
    local encoder
    for encoder in $encoders; do
      kill -0 "$encoder" 2>/dev/null && verdict="its recording's ffmpeg ($encoder) outlived it" && kill -KILL "$encoder" 2>/dev/null
    done
  fi
  local note=""
  [ $by_default -eq 1 ] && note=", ended by the signal's default action"
  [ -n "$tally" ] && note+=", fuzz $tally"
  if [ -z "$verdict" ]; then
    echo "ok $name ($((SECONDS - started)) s, ended ${stop_ms} ms after it was asked$note)" >"$out/$name.result"
  else
    echo "FAILED $name: $verdict (log: $dir/log$note)" >"$out/$name.result"
  fi
}

# await FILE TEXT WHAT: waits, within the run's start-up bound, until FILE holds the line TEXT; otherwise the run's
# verdict says WHAT did not happen. Uses the run's started, pid and verdict.
await() {
  [ -n "$verdict" ] && return 1
  while ! grep -qF -- "$2" "$1" 2>/dev/null; do
    if [ $((SECONDS - started)) -ge $ready_bound ] || ! kill -0 "$pid" 2>/dev/null; then
      verdict="$3 not within ${ready_bound} s (last line: $(grep -v '^$' "$1" 2>/dev/null | tail -n 1 | cut -c1-200))"
      return 1
    fi
    sleep 0.1
  done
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
has_xdotool=0
command -v xdotool >/dev/null 2>&1 && has_xdotool=1
# The longest runs first, so the last few of the queue are short ones.
for round in $(seq 1 "$rounds"); do
  cases+=("headset-headless-dropped-$round dropped 0 --headless")
done
if [ $has_peer -eq 1 ]; then
  cases+=("headset-headless-fuzz fuzz 0 --headless --no-vision")
else
  skip 1 "peer build ($peer)"
fi
# A Ctrl+C within a second of the start, each role at another moment of its start-up.
for role in "headset:0 --headless" "dedicated:0 --headless --dedicated" "pc:1 --platform pc"; do
  tag=${role%%:*}
  spec=${role#*:}
  windowed=${spec%% *}
  args=${spec#* }
  delay=0.3
  [ "$tag" = dedicated ] && delay=0.6
  [ "$tag" = pc ] && delay=0.9
  if [ "$windowed" = 1 ] && [ $window -eq 0 ]; then
    skip 1 xvfb-run
  elif [ "$windowed" = 1 ]; then
    cases+=("$tag-window-early early@$delay 1 $args")
  else
    cases+=("$tag-headless-early early@$delay 0 $args")
  fi
done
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
  if [ $window -eq 0 ]; then
    skip 1 xvfb-run
  elif [ $has_xdotool -eq 0 ]; then
    skip 1 xdotool
  else
    cases+=("$tag-window-kill windowkill 1 $args")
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
if [ $window -eq 0 ]; then
  skip 2 xvfb-run
else
  # A window's start on a display that resets when its last client leaves, as a plain Xvfb or xvfb-run does.
  cases+=("headset-window-reset frames 2 --frames 30" "dedicated-window-reset frames 2 --frames 30 --dedicated")
fi
# A destroyed window is a fault of a few in a hundred: three each run.
if [ $window -eq 0 ]; then
  skip 10 xvfb-run
elif [ $has_xdotool -eq 0 ]; then
  skip 10 xdotool
else
  cases+=("headset-window-esc esc 1" "dedicated-window-esc esc 1 --dedicated")
  for round in 1 2 3; do
    cases+=("headset-window-destroy-$round destroy 1" "dedicated-window-destroy-$round destroy 1 --dedicated")
  done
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
