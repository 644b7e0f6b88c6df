#!/usr/bin/env bash
# Starts the assembled program (its build output) in each role, headless and in a window, ends it each way a run can
# end (Ctrl+C, SIGTERM, --frames, Esc, closing the window, also after a stand-alone registration server dropped it
# while it was frozen and it registered again) and fails any run that outlives its bound, exits with another code than 0 or misses its final line.
# Every run gets a network namespace of its own when unshare works, so runs never meet each other or the machine's
# network; otherwise they run plainly on 127.0.0.1, one at a time. The last line is "exit paths: N passed, N failed".
#
# usage: tests/exit-paths.sh [PROGRAM [REGISTRATION_SERVER]]
#        (defaults: demo/bin/Debug/net10.0/Kelvo.Vemtro, discovery/bin/Debug/net10.0/Kelvo.Discovery)
# EXIT_PATHS_ROUNDS (default 2) repeats the headless signal runs; EXIT_PATHS_JOBS (default 4) runs that many at once;
# EXIT_PATHS_ISOLATE=0 runs without namespaces.
set -u
# Background jobs of a non-interactive shell start with SIGINT ignored; with job control they do not.
set -m
root=$(cd "$(dirname "$0")/.." && pwd)
program=${1:-$root/demo/bin/Debug/net10.0/Kelvo.Vemtro}
registration_server=${2:-$root/discovery/bin/Debug/net10.0/Kelvo.Discovery}
rounds=${EXIT_PATHS_ROUNDS:-2}
jobs_at_once=${EXIT_PATHS_JOBS:-4}
out=$root/.test-results/exit-paths
ready_bound=60   # seconds until the device has registered (start-up on a loaded machine)
stop_bound=8     # seconds from the stop request to the process's end
frames_bound=90  # seconds for a whole --frames run
freeze=12        # seconds frozen: past the registration server's 10 s keep-alive time-out
final_line='^Kelvo\.Vemtro stopped (.*); exit code 0\.$'
address=(--address 127.0.0.1 --discovery-address 127.0.0.1)

rm -rf "$out"
mkdir -p "$out"
if [ ! -x "$program" ] || [ ! -x "$registration_server" ]; then
  echo "exit paths: the program $program or the registration server $registration_server is not built"
  echo "exit paths: 0 passed, 1 failed"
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
command -v xvfb-run >/dev/null 2>&1 && window=1

# Ends a process and everything it started (this script's own runs only), children first.
kill_tree() {
  local child
  for child in $(pgrep -P "$1"); do kill_tree "$child"; done
  kill -KILL "$1" 2>/dev/null
}

# run NAME WAY WINDOWED ARGS...: one run, its verdict in $out/NAME.result.
# WAY: frames, INT, TERM, esc, close, dropped (SIGSTOP past the keep-alive time-out of a stand-alone registration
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

  local bound=$stop_bound
  [ "$way" = frames ] && bound=$frames_bound
  if [ -z "$verdict" ] && [ -n "$pid" ]; then
    case $way in
      INT | TERM) kill -"$way" "$pid" ;;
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
        kill -INT "$pid" ;;
      esc | close)
        local display auth id=""
        read -r display auth < "$dir/display"
        for _ in $(seq 1 50); do
          id=$(DISPLAY=$display XAUTHORITY=$auth xdotool search --name "Kelvo Vemtro" 2>>"$dir/x11" | head -n 1)
          [ -n "$id" ] && break
          sleep 0.1
        done
        if [ "$way" = esc ]; then
          # Held across a few frames: a press and release within one frame's event poll reads as no press.
          DISPLAY=$display XAUTHORITY=$auth xdotool mousemove 200 200 keydown Escape sleep 0.3 keyup Escape 2>>"$dir/x11"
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
  if [ -z "$verdict" ]; then
    local last
    last=$(grep -v '^$' "$dir/log" | tail -n 1)
    if ! [[ $last =~ $final_line ]]; then
      verdict="exit code $code, last line: $last"
    elif [ $code -ne 0 ]; then
      verdict="exit code $code"
    fi
  fi
  if [ -z "$verdict" ]; then
    echo "ok $name ($((SECONDS - started)) s, ended ${stop_ms} ms after it was asked)" >"$out/$name.result"
  else
    echo "FAILED $name: $verdict (log: $dir/log)" >"$out/$name.result"
  fi
}

cases=()
for role in "headset:" "pc:--platform pc" "dedicated:--dedicated"; do
  tag=${role%%:*}
  args=${role#*:}
  cases+=("$tag-headless-frames frames 0 --headless --frames 120 $args")
  for round in $(seq 1 "$rounds"); do
    cases+=("$tag-headless-int-$round INT 0 --headless $args")
    cases+=("$tag-headless-term-$round TERM 0 --headless $args")
  done
  if [ $window -eq 1 ]; then
    cases+=("$tag-window-frames frames 1 --frames 60 --screenshot $out/$tag.png $args")
    cases+=("$tag-window-int INT 1 $args")
    cases+=("$tag-window-term TERM 1 $args")
  fi
done
for round in $(seq 1 "$rounds"); do
  cases+=("headset-headless-dropped-$round dropped 0 --headless")
done
if [ $window -eq 1 ] && command -v xdotool >/dev/null 2>&1; then
  cases+=("headset-window-esc esc 1" "dedicated-window-esc esc 1 --dedicated")
fi
if [ $window -eq 1 ] && command -v xdotool >/dev/null 2>&1 && command -v python3 >/dev/null 2>&1; then
  cases+=("headset-window-close close 1" "dedicated-window-close close 1 --dedicated")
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
  line=$(cat "$result")
  case $line in
    ok*) passed=$((passed + 1)) ;;
    *) failed=$((failed + 1)); echo "$line" ;;
  esac
done
[ $isolated -eq 1 ] || echo "exit paths: no network namespaces (unshare -rn); the runs shared this machine's network on 127.0.0.1, one at a time."
[ $window -eq 1 ] || echo "exit paths: xvfb-run is not available; no windowed runs."
echo "exit paths: $passed passed, $failed failed ($((SECONDS - started)) s)"
[ $failed -eq 0 ]
