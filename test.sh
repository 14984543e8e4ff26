#!/usr/bin/env bash
# Builds everything and runs every test project, then the windowed smoke test (under xvfb-run when there is no display).
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

config=Release
results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT

echo "== build"
if ! dotnet build Kolvo.sln -c "$config" --nologo -v quiet -clp:ErrorsOnly; then
  echo "build failed"
  exit 1
fi

status=0
run_tests() { # project [wrapper...]
  local project=$1; shift
  echo "== test $project"
  if ! "$@" dotnet test "$project" -c "$config" --no-build --nologo \
      --logger "trx;LogFileName=$(basename "$project").trx" --logger "console;verbosity=minimal" \
      --results-directory "$results"; then
    status=1
  fi
}

expected=1 # the smoke test
for project in tests/*.Tests; do
  run_tests "$project"
  expected=$((expected + 1))
done

if [ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  run_tests tests/Kolvo.Smoke
elif command -v xvfb-run >/dev/null 2>&1; then
  run_tests tests/Kolvo.Smoke xvfb-run -a -s "-screen 0 1280x720x24"
else
  echo "!! the window smoke test cannot run: no display and no xvfb-run (install the xvfb package, or run .ci/run as root)"
  status=1
fi

passed=0; failed=0; files=0
for trx in "$results"/*.trx; do
  [ -e "$trx" ] || continue
  files=$((files + 1))
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters"); f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
if [ "$files" -lt "$expected" ]; then
  echo "!! only $files of $expected test projects reported results"
  status=1
fi
[ "$failed" -eq 0 ] || status=1
echo
echo "Total: $passed passed, $failed failed"
exit $status
