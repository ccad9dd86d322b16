#!/usr/bin/env bash
# Sets up and runs every test. Ends with the line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
root=$(pwd)

# Debian packages the window and its tests need (a virtual screen, Mesa's software GL): installed when missing and root.
bash tools/install-deps.sh --tests

# No sound card on CI machines: OpenAL's null driver keeps audio code running.
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

results="$root/TestResults"
rm -rf "$results"

if ! dotnet build Zorvan.slnx -c Release -nologo -v q -clp:ErrorsOnly; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

run_tests() {
  dotnet test Zorvan.slnx -c Release --no-build --nologo -v q \
    --logger "trx" --logger "console;verbosity=minimal" --results-directory "$results" "$@"
}
# Window tests draw into a real GL context: give them a virtual screen when there is no display.
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$(declare -f run_tests); results='$results'; run_tests"
else
  run_tests
fi
status=$?

passed=0; failed=0
shopt -s nullglob
for trx in "$results"/*.trx; do
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters"); f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
# A crashed test host writes no failures but fails the run: count it.
if [ $status -ne 0 ] && [ $failed -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ $failed -eq 0 ]
