#!/usr/bin/env bash
# Runs every test (engine, game, end-to-end) and prints one "N passed, N failed" summary line.
# Needs only the .NET 10 SDK; the end-to-end tests use Xvfb when there is no display and skip
# with a printed reason when neither exists.
set -uo pipefail
cd "$(dirname "$0")/.."
log=$(mktemp)
dotnet test Skyhop.sln -c Release --nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | grep -Eo '[0-9]+' | paste -sd+ - | bc 2>/dev/null || echo 0)
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | grep -Eo '[0-9]+' | paste -sd+ - | bc 2>/dev/null || echo 0)
skipped=$(grep -Eo 'Skipped: +[0-9]+' "$log" | grep -Eo '[0-9]+' | paste -sd+ - | bc 2>/dev/null || echo 0)
rm -f "$log"
echo "${passed:-0} passed, ${failed:-0} failed, ${skipped:-0} skipped"
if [ "$status" -ne 0 ] && [ "${failed:-0}" = "0" ]; then echo "test run failed (build error or crash)"; fi
exit "$status"
