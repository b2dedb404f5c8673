#!/usr/bin/env bash
# Runs every parser fuzz target for longer than the test suite does, with fresh inputs: CsCheck
# samples on every core for the given time per target and shrinks a failing input to a small case,
# which is printed with its seed and then belongs in that target's table of cases.
#   bench/fuzz.sh [seconds per target=60]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-60}
dotnet build -c Release -nologo -v q tests/Hubbub.Server.Tests >/dev/null
HUBBUB_FUZZ_SECONDS=$seconds dotnet test tests/Hubbub.Server.Tests -c Release --no-build -nologo -v q \
  --filter "Category=Fuzz" --logger "console;verbosity=normal"
