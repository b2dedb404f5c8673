#!/usr/bin/env bash
# Bounded load test on loopback: the backend pinned to its own cores, the generator to others.
#   bench/Hubbub.LoadTest/run.sh [rooms] [seconds] [server cores] [generator cores]
set -euo pipefail
cd "$(dirname "$0")/../.."
rooms=${1:-1000}
seconds=${2:-30}
server_cores=${3:-0-2}
client_cores=${4:-3-14}
work=$(mktemp -d /tmp/hubbub-load.XXXXXX)

dotnet build -c Release -nologo -v q src/Hubbub.Server >/dev/null
dotnet build -c Release -nologo -v q bench/Hubbub.LoadTest >/dev/null

taskset -c "$server_cores" dotnet src/Hubbub.Server/bin/Release/net10.0/Hubbub.Server.dll \
  --Hubbub:BindAddress=127.0.0.1 --Hubbub:RestPort=18181 --Hubbub:LobbyPort=17100 --Hubbub:RoomPort=17101 \
  --Hubbub:Database="$work/load.db" --Hubbub:LoginAttemptsPerMinute=100000 --Hubbub:NewAccountsPerMinute=100000 --Hubbub:ClockStatsSeconds=5 \
  >"$work/server.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true; wait $server 2>/dev/null || true' EXIT
for _ in $(seq 50); do
  grep -q "Backend on" "$work/server.log" && break
  sleep 0.2
done

taskset -c "$client_cores" dotnet bench/Hubbub.LoadTest/bin/Release/net10.0/Hubbub.LoadTest.dll \
  --rooms "$rooms" --seconds "$seconds" --rest-port 18181 --lobby-port 17100 --server-pid "$server"
echo "server: $(grep -c 'warn\|fail' "$work/server.log") warning/error lines in $work/server.log"
# The server's own simulation of every game, every five seconds of the run.
grep -o 'Verification: .*' "$work/server.log" | tail -n 12 || true
