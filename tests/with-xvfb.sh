#!/usr/bin/env bash
# with-xvfb.sh COMMAND...: runs COMMAND on a virtual display of its own and keeps its exit code.
# The X server picks a free display number itself (-displayfd), so runs side by side (two test runs, or the
# exit-path check's parallel windows) never race for one number the way `xvfb-run -a` can; a display that never
# came up is reported here instead of leaving the command a DISPLAY nobody serves.
set -u
number_file=$(mktemp)
exec 9>"$number_file"
Xvfb -displayfd 9 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 9>&9 &
server=$!
exec 9>&-
trap 'kill "$server" 2>/dev/null; wait "$server" 2>/dev/null; rm -f "$number_file"' EXIT

# On a loaded machine the server alone can take seconds to come up.
for _ in $(seq 300); do
  [ -s "$number_file" ] && break
  kill -0 "$server" 2>/dev/null || break
  sleep 0.1
done
number=$(tr -dc '0-9' <"$number_file")
if [ -z "$number" ]; then
  echo "with-xvfb.sh: the virtual display did not start" >&2
  exit 1
fi

DISPLAY=":$number" "$@"
