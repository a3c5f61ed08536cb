#!/usr/bin/env bash
# Runs every test project. Installs what is missing first; runs inside scripts/with-display.sh,
# which starts a virtual display and a null sound sink when the machine has none and stops them
# when the tests end. Ends with a line "N passed, N failed".
set -uo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
if [[ -z ${LILYPAD_WITH_DISPLAY:-} ]]; then
  ./scripts/setup.sh || { echo "setup failed"; echo "0 passed, 1 failed"; exit 1; }
  exec ./scripts/with-display.sh "$0" "$@"
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

if ! dotnet build Lilypad.slnx -c Debug -v q -nologo 2>&1 | tail -n 30; then
  echo "build failed"; echo "0 passed, 1 failed"; exit 1
fi

passed=0 failed=0 skipped=0 broken=0
# The code style the build enforces, and the layout dotnet format keeps: a violation counts as a failure.
echo "== dotnet format --verify-no-changes"
if dotnet format Lilypad.slnx --verify-no-changes -v q 2>&1 | tail -n 30; [[ ${PIPESTATUS[0]} -ne 0 ]]; then
  echo "   format violations: run \"dotnet format Lilypad.slnx\""
  broken=$((broken + 1))
fi
mkdir -p .run
# The test assemblies run side by side (and xunit runs the classes of each in parallel), except the
# window tests: they draw and decode video in real time, so they run on their own afterwards. The
# reports are read in a fixed order once all have ended.
projects=(tests/*.Tests/*.csproj)
alone=tests/Lilypad.Desktop.Tests/Lilypad.Desktop.Tests.csproj
pids=()
rm -f .run/*.rc
stop_tests() {
  local pid
  for pid in "${pids[@]}"; do pkill -TERM -P "$pid" 2>/dev/null; kill "$pid" 2>/dev/null; done
}
trap 'stop_tests; exit 130' INT
trap 'stop_tests; exit 143' TERM
run_one() {
  local name
  name=$(basename "$1" .csproj)
  # A job started in the background of a script has Ctrl+C ignored, and the programs it starts inherit
  # that; the tests that send the app SIGINT need it as a terminal gives it.
  timeout 1800 env --default-signal=INT dotnet test "$1" -c Debug --no-build --nologo >".run/$name.log" 2>&1
  echo $? >".run/$name.rc"
}
for proj in "${projects[@]}"; do
  [[ $proj == "$alone" ]] && continue
  run_one "$proj" &
  pids+=($!)
done
wait "${pids[@]}"
pids=()
if [[ -f $alone ]]; then
  run_one "$alone" &
  pids+=($!)
  wait "${pids[@]}"
fi
for proj in "${projects[@]}"; do
  name=$(basename "$proj" .csproj)
  log=".run/$name.log"
  rc=$(cat ".run/$name.rc" 2>/dev/null || echo 1)
  echo "== $name"
  grep -E -A12 '^\s*Failed ' "$log" | head -n 300
  summary=$(grep -E '(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+' "$log" | tail -n 1)
  if [[ -z $summary ]]; then
    if ((rc == 0)); then echo "   (no tests)"; continue; fi
    echo "   $name produced no test summary"; tail -n 20 "$log"; broken=$((broken + 1)); continue
  fi
  f=$(sed -E 's/.*Failed: +([0-9]+).*/\1/' <<<"$summary")
  p=$(sed -E 's/.*Passed: +([0-9]+).*/\1/' <<<"$summary")
  s=$(sed -E 's/.*Skipped: +([0-9]+).*/\1/' <<<"$summary")
  passed=$((passed + p)); failed=$((failed + f)); skipped=$((skipped + s))
  echo "   $summary"
done
failed=$((failed + broken))
if ((skipped > 0)); then echo "$passed passed, $failed failed, $skipped skipped"; else echo "$passed passed, $failed failed"; fi
((failed == 0))
