#!/usr/bin/env bash
# Runs the whole test suite. Window tests need Xvfb, software OpenGL and a CJK font, the backend's
# store tests a PostgreSQL server (they start a private one); on Debian, as root, these are
# installed when missing, elsewhere this says what to install. `./test.sh --fast` runs only the
# unit tests of the engine, the games and the bots, which need none of that. The whole suite runs
# those first, so that a change to a golden game fails within minutes, before the servers,
# windows and end-to-end rooms; when they fail, the rest is not run.
set -euo pipefail
cd "$(dirname "$0")"

# The unit tests of the engine, the games (the golden games among them) and the bots: no
# servers, no window.
fast=(tests/Hubbub.Engine.Tests tests/Hubbub.Game.Tests tests/Hubbub.Bots.Tests)

# --fast: those only.
if [ "${1:-}" = "--fast" ]; then
  shift
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
  status=0
  for project in "${fast[@]}"; do
    dotnet build "$project" -c Release -nologo -v q -clp:ErrorsOnly
    dotnet test "$project" -c Release --no-build -nologo -v q --logger "console;verbosity=minimal" "$@" || status=1
  done
  exit "$status"
fi

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v fc-list >/dev/null 2>&1 || need+=(fontconfig)
[ -e /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ] || need+=(fonts-droid-fallback)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
ls /usr/lib/*/dri/swrast_dri.so /usr/lib/*/dri/llvmpipe_dri.so >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1)
ldconfig -p 2>/dev/null | grep -q 'libSDL2' || true
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || command -v initdb >/dev/null 2>&1 || need+=(postgresql)
[ -x /usr/bin/redis-server ] || need+=(redis-server)
command -v haproxy >/dev/null 2>&1 || need+=(haproxy)

if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    # The server packages would start their system services; the tests start private servers of
    # their own, so none is started while they are installed.
    made_policy=false
    if [ ! -e /usr/sbin/policy-rc.d ]; then
      printf '#!/bin/sh\nexit 101\n' >/usr/sbin/policy-rc.d && chmod +x /usr/sbin/policy-rc.d && made_policy=true
    fi
    apt-get update -qq >/dev/null
    apt-get install -y -qq --no-install-recommends "${need[@]}" x11-utils xauth >/dev/null
    if $made_policy; then rm -f /usr/sbin/policy-rc.d; fi
  else
    echo "test.sh: the window, PostgreSQL and cluster tests need these packages: ${need[*]} (install them, e.g. with apt-get)" >&2
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

log=$(mktemp)
status=0
# Runs one test project (built already), its lines kept for the closing count.
run_tests() {
  dotnet test "$1" -c Release --no-build -nologo -v q --logger "console;verbosity=minimal" "${@:2}" 2>&1 | tee -a "$log"
  [ "${PIPESTATUS[0]}" = 0 ] || status=1
}

for project in "${fast[@]}"; do dotnet build "$project" -c Release -nologo -v q; done
set +e
for project in "${fast[@]}"; do run_tests "$project" "$@"; done
set -e
if [ "$status" = 0 ]; then
  dotnet build Hubbub.sln -c Release -nologo -v q
  set +e
  # The other unit test projects, then the end-to-end tests on their own: those run a backend
  # and dozens of client processes through bad networks, and beside them the unit tests' few
  # checks of real-time cadence would be measuring the machine's load.
  for project in tests/Hubbub.*.Tests tests/Hubbub.EndToEnd; do
    [[ " ${fast[*]} " == *" $project "* ]] || run_tests "$project" "$@"
  done
  set -e
else
  echo "test.sh: the engine, game or bot tests failed; the other tests were not run" >&2
fi
# One closing line over all test assemblies.
awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1)
       }
     }
     END { gsub(",", "", p); printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$status"
