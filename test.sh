#!/usr/bin/env bash
# Sets up and runs every test. Ends with the line "N passed, N failed".
#   ./test.sh           every test, the window tier under a virtual screen
#   ./test.sh --quick   every test but the window tier (the tests that open a real window)
set -uo pipefail
cd "$(dirname "$0")"
root=$(pwd)

quick=0
case "${1:-}" in
  --quick) quick=1 ;;
  "") ;;
  *) echo "usage: ./test.sh [--quick]"; exit 2 ;;
esac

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
  local into=$results${shard:+/$shard}
  dotnet test "$@" -c Release --no-build --nologo -v q \
    --logger "trx" --logger "console;verbosity=minimal" --results-directory "$into"
}
# Window tests draw into a real GL context: give them a virtual screen when there is no display.
# Its first argument is where its search for a free display number starts: shards started at once would otherwise
# race for the same one.
on_screen() {
  local from=$1; shift
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -n "$from" -s "-screen 0 1280x720x24" "$@"
  else
    "$@"
  fi
}

window_project=tests/Zorvan.Desktop.Tests
status=0
if [ $quick = 1 ]; then
  run_tests Zorvan.slnx --filter "Category!=Window" || status=$?
else
  # The window tier runs one test at a time within a process (one GL window each). Its test classes wait in a queue
  # that ZORVAN_WINDOW_SHARDS workers (by default a third of the cores) take from as each finishes its last, each
  # worker under a virtual screen of its own, beside the rest of the suite; every class gets a process of its own,
  # which starts its own servers on free ports. The long journeys (trait Length=Long) are queued first, so no worker
  # starts one when the others are nearly done; then the classes with the most tests.
  shards=${ZORVAN_WINDOW_SHARDS:-$(( $(nproc) / 3 > 0 ? $(nproc) / 3 : 1 ))}
  window_classes() {
    dotnet test "$window_project" -c Release --no-build --nologo --list-tests --filter "$1" 2>/dev/null |
      sed -n 's/^    \(Zorvan\.Desktop\.Tests\.[A-Za-z0-9_]*\)\..*/\1/p' | sort | uniq -c | sort -rn | awk '{print $2}'
  }
  queue="$results/window-queue"
  mkdir -p "$results"
  { window_classes "Category=Window&Length=Long"; window_classes "Category=Window&Length!=Long"; } | awk '!seen[$0]++' >"$queue"
  if [ ! -s "$queue" ]; then
    echo "No window tests were found in $window_project"
    status=1
  fi
  # One worker: takes the queue's first class until none is left; fails when any of its classes failed.
  window_worker() {
    local failed=0 class
    while :; do
      class=$(flock "$queue.lock" sh -c 'head -n 1 "$1"; sed -i 1d "$1"' sh "$queue")
      [ -n "$class" ] || break
      shard="window-${class##*.}" run_tests "$window_project" --filter "FullyQualifiedName~$class." || failed=1
    done
    return $failed
  }
  pids=()
  run_tests Zorvan.slnx --filter "Category!=Window" & pids+=($!)
  for ((n = 0; n < shards; n++)); do
    # xvfb-run is a plain sh script, which drops exported bash functions: the worker gets the functions' text.
    on_screen $((100 + 10 * n)) bash -c "$(declare -f run_tests window_worker); results='$results'; queue='$queue'; window_project='$window_project'; window_worker" \
      & pids+=($!)
  done
  for pid in "${pids[@]}"; do wait "$pid" || status=$?; done
fi

passed=0; failed=0
shopt -s nullglob
for trx in "$results"/*.trx "$results"/*/*.trx; do
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters"); f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
# A crashed test host writes no failures but fails the run: count it.
if [ $status -ne 0 ] && [ $failed -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ $failed -eq 0 ]
