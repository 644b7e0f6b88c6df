#!/usr/bin/env bash
# with-xvfb.sh COMMAND...: runs COMMAND on a virtual display of its own and keeps its exit code.
# The display number is chosen and the server started under one lock that every run of this script takes, so runs
# side by side (two test runs, or the exit-path check's parallel windows) never pick the same number: `xvfb-run -a`
# and `Xvfb -displayfd` can both hand two servers one number, and the later one takes the earlier one's socket.
# A display that never came up is reported here instead of leaving the command a DISPLAY nobody serves.
# -noreset: by default an X server resets when its last client leaves, and a window test that connects during
# that reset finds no display (raylib then takes the test host down). XVFB_LOG=FILE keeps the server's own output.
# XVFB_RESET=1 leaves -noreset out: the server then resets as a plain `Xvfb` or `xvfb-run` does.
set -u
ready_file=$(mktemp)
server=""
trap '[ -n "$server" ] && { kill "$server" 2>/dev/null; wait "$server" 2>/dev/null; }; rm -f "$ready_file"' EXIT

reset=-noreset
[ "${XVFB_RESET:-0}" = 1 ] && reset=""

exec 8>"${TMPDIR:-/tmp}/.kelvo-xvfb.lock"
flock 8
number=""
for n in $(seq 20 199); do
  # Taken by a server of anybody's: its lock file or its socket is there.
  [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] && continue
  : >"$ready_file"
  exec 9>"$ready_file"
  Xvfb ":$n" -displayfd 9 -screen 0 1280x1024x24 -nolisten tcp ${reset:+"$reset"} >"${XVFB_LOG:-/dev/null}" 2>&1 8>&- &
  server=$!
  exec 9>&-
  # On a loaded machine the server alone can take seconds to come up.
  for _ in $(seq 300); do
    [ -s "$ready_file" ] && break
    kill -0 "$server" 2>/dev/null || break
    sleep 0.1
  done
  if [ -s "$ready_file" ]; then
    number=$n
    break
  fi
  kill "$server" 2>/dev/null; wait "$server" 2>/dev/null; server=""
done
flock -u 8
exec 8>&-
if [ -z "$number" ]; then
  echo "with-xvfb.sh: the virtual display did not start" >&2
  exit 1
fi

DISPLAY=":$number" "$@"
