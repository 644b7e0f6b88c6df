#!/usr/bin/env bash
# Runs every test project of the solution. Tests that need a window run under a virtual display;
# the last line printed is the summary "N passed, N failed, N skipped" over all projects.
set -u
cd "$(dirname "$0")"

need_pkg() { # command package
  command -v "$1" >/dev/null 2>&1 && return 0
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    (apt-get install -y --no-install-recommends "$2" >/dev/null 2>&1 ||
      { apt-get update >/dev/null 2>&1 && apt-get install -y --no-install-recommends "$2" >/dev/null 2>&1; }) || true
  fi
  command -v "$1" >/dev/null 2>&1
}

results=.test-results
rm -rf "$results"
mkdir -p "$results"

need_pkg ffmpeg ffmpeg >/dev/null || echo "ffmpeg is not available: tests that record videos are skipped."

run=(dotnet test Kelvo.slnx --blame-hang-timeout 5m --blame-hang-dump-type none "$@")
if need_pkg xvfb-run xvfb; then
  need_pkg xauth xauth >/dev/null || true
  # Tests without a window first, all projects side by side; then the window tests on their own, so a
  # loaded machine never has the virtual display and GL contexts competing with the rest.
  "${run[@]}" --filter "Needs!=Display"
  code=$?
  for f in "$results"/*.trx; do [ -f "$f" ] && mv "$f" "${f%.trx}.headless.trx.txt"; done
  tests/with-xvfb.sh "${run[@]}" --filter "Needs=Display"
  display_code=$?
  [ $code -eq 0 ] && code=$display_code
  for f in "$results"/*.headless.trx.txt; do [ -f "$f" ] && mv "$f" "${f%.headless.trx.txt}.headless.trx"; done
else
  echo "xvfb-run is not available: tests that need a display are skipped."
  "${run[@]}" --filter "Needs!=Display"
  code=$?
fi

# The assembled program, ended every way in every role; its own line comes just before the summary.
if need_pkg xvfb-run xvfb; then
  need_pkg xdotool xdotool >/dev/null || true
fi
exit_paths=$(tests/exit-paths.sh 2>&1)
exit_paths_code=$?
[ $code -eq 0 ] && code=$exit_paths_code

passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  get() { echo "$line" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
  p=$(get passed); fl=$(get failed); t=$(get total); e=$(get executed)
  passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0}))
  skipped=$((skipped + ${t:-0} - ${e:-0}))
  # A test host that crashed or was ended by the hang guard leaves its unrun tests out of every counter:
  # the run itself counts as one failure, so the summary cannot read as a pass.
  if grep -q 'The active test run was aborted' "$f"; then
    failed=$((failed + 1))
    aborted="${aborted:-}$(basename "$f" .trx): $(grep -o 'The active test run was aborted[^<]*' "$f" | head -n 1)"$'\n'
  fi
done
[ -n "${aborted:-}" ] && printf '%s' "$aborted"
echo "$exit_paths"
echo "$passed passed, $failed failed, $skipped skipped"
exit $code
