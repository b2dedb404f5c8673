#!/usr/bin/env bash
# The load test against a cluster bed (cluster/bed.sh): N nodes behind haproxy, each node pinned
# to two cores of its own (node 1 on 0-1, node 2 on 2-3, ...), the generator on other cores. The
# generator signs in and matches through the front door at a paced rate of match requests, then
# plays rooms-per-node × N rooms on the nodes the cluster placed them on.
#   bench/Hubbub.LoadTest/cluster.sh [nodes=3] [rooms per node=300] [seconds=30] [generator cores=8-14] [match requests/s=1000]
# The front door is on 127.0.60.1 (HUBBUB_BED_FRONT), the nodes on .2, .3, ..., clear of a backend
# on 127.0.0.1.
set -euo pipefail
cd "$(dirname "$0")/../.."
nodes=${1:-3}
per_node=${2:-300}
seconds=${3:-30}
client_cores=${4:-8-14}
match_rate=${5:-1000}
dir=$(mktemp -d /tmp/hubbub-load-cluster.XXXXXX)

dotnet build -c Release -nologo -v q src/Hubbub.Server >/dev/null
dotnet build -c Release -nologo -v q bench/Hubbub.LoadTest >/dev/null

# Every player reaches the nodes from the front door's address: the per-address limits go up.
cluster/bed.sh start --nodes "$nodes" --dir "$dir" --front "${HUBBUB_BED_FRONT:-127.0.60.1}" --cpus-per-node 2 \
  --set LoginAttemptsPerMinute=1000000 --set NewAccountsPerMinute=1000000 --set LobbyMaxUnboundPerAddress=20000 --set ClockStatsSeconds=5 >/dev/null
trap 'cluster/bed.sh stop --dir "$dir" --wait 15 >/dev/null' EXIT
front=$(sed -n 's/^FRONT=//p' "$dir/bed.env")
pids=$(sed -n 's/^NODE[0-9]*_PID=//p' "$dir/bed.env" | paste -sd,)
# The front door passes the health checks a moment after the nodes are up.
sleep 2

taskset -c "$client_cores" dotnet bench/Hubbub.LoadTest/bin/Release/net10.0/Hubbub.LoadTest.dll \
  --host "$front" --rooms $((nodes * per_node)) --seconds "$seconds" --server-pid "$pids" --match-rate "$match_rate"
for k in $(seq "$nodes"); do
  log="$dir/logs/node$k.log"
  echo "node$k: $(grep -c 'formed for players' "$log") rooms, $(grep -c 'warn\|fail' "$log") warning/error lines in $log"
  grep -o 'Room clock: .*' "$log" | tail -n 2 || true
done
