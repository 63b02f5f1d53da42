#!/usr/bin/env bash
# Runs every test (engine, game, end-to-end) and prints one "N passed, N failed" summary line.
# Needs only the .NET 10 SDK; the end-to-end tests use Xvfb when there is no display and skip
# with a printed reason when neither exists.
set -uo pipefail
cd "$(dirname "$0")/.."
log=$(mktemp)
# One test project at a time: the window tests drive a real display and are sensitive to a loaded CPU.
dotnet test Skyhop.sln -c Release --nologo -m:1 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
sum() { grep -Eo "$1: +[0-9]+" "$log" | awk '{ s += $2 } END { print s + 0 }'; }
passed=$(sum Passed)
failed=$(sum Failed)
skipped=$(sum Skipped)
rm -f "$log"
echo "${passed:-0} passed, ${failed:-0} failed, ${skipped:-0} skipped"
if [ "$status" -ne 0 ] && [ "${failed:-0}" = "0" ]; then echo "test run failed (build error or crash)"; fi
exit "$status"
