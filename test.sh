#!/usr/bin/env bash
# Runs every test project of the solution. Tests that need a window run under a virtual display;
# the last line printed is the summary "N passed, N failed, N skipped" over all projects and the exit-path runs,
# followed by ": no TOOL, ..." when a missing tool kept tests or exit paths from running.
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

# Tools whose absence skipped something, named in the last line.
missing=()
if ! need_pkg ffmpeg ffmpeg >/dev/null; then
  echo "ffmpeg is not available: tests that record videos are skipped."
  missing+=("no ffmpeg")
fi
display_skipped=0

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
  # Not run, so in no result file: counted from the list of what would have run.
  display_skipped=$(dotnet test Kelvo.slnx --no-build --list-tests --filter "Needs=Display" 2>/dev/null | grep -c '^    ')
  missing+=("no xvfb-run")
fi

# The assembled program, ended every way in every role; its own line comes just before the summary.
if need_pkg xvfb-run xvfb; then
  need_pkg xdotool xdotool >/dev/null || true
fi
# Its peer (streams held open, a recording started) is the bench program, which no test project builds.
dotnet build bench/Kelvo.Bench.csproj -v q -nologo >/dev/null 2>&1 || echo "The exit paths' peer (bench) did not build: its runs are skipped."
exit_paths=$(tests/exit-paths.sh 2>&1)
exit_paths_code=$?
[ $code -eq 0 ] && code=$exit_paths_code

passed=0; failed=0; skipped=$display_skipped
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

# The exit paths count as tests: "exit paths: N passed, N failed, N skipped[: no TOOL, ...] (T s)".
counts=$(echo "$exit_paths" | grep -E '^exit paths: [0-9]+ passed, [0-9]+ failed, [0-9]+ skipped' | tail -n 1)
if [ -n "$counts" ]; then
  read -r ep ef es <<<"$(echo "$counts" | sed -E 's/^exit paths: ([0-9]+) passed, ([0-9]+) failed, ([0-9]+) skipped.*/\1 \2 \3/')"
  passed=$((passed + ep)); failed=$((failed + ef)); skipped=$((skipped + es))
  tools=$(echo "$counts" | sed -nE 's/^exit paths: [0-9]+ passed, [0-9]+ failed, [0-9]+ skipped: ([^(]*[^ (]).*/\1/p')
  IFS=',' read -ra named <<<"$tools"
  for tool in "${named[@]}"; do
    tool=$(echo "$tool" | sed -E 's/^ +| +$//g')
    [ -n "$tool" ] && [[ " ${missing[*]} " != *" $tool "* ]] && missing+=("$tool")
  done
else
  # The check said nothing countable (it did not run or broke off): one failure, so the line cannot read as a pass.
  failed=$((failed + 1))
  [ $code -eq 0 ] && code=1
fi

summary="$passed passed, $failed failed, $skipped skipped"
if [ ${#missing[@]} -gt 0 ]; then
  joined=$(printf '%s, ' "${missing[@]}")
  summary="$summary: ${joined%, }"
fi
echo "$summary"
exit $code
