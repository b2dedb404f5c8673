#!/usr/bin/env bash
# A cluster of Hubbub nodes on this machine, for trying things out and for the end-to-end tests:
# a private Redis (membership), a private PostgreSQL (the accounts), N nodes of the built server,
# each on a loopback address of its own with the same ports, and haproxy in front of them.
#
#   cluster/bed.sh start [--nodes N] [--dir DIR] [--server PATH] [--front ADDR]
#                        [--cpus-per-node K] [--set Name=value]...
#   cluster/bed.sh stop   [--dir DIR] [--wait SECONDS]
#   cluster/bed.sh status [--dir DIR]
#   cluster/bed.sh restart-node K [--dir DIR] [--wait SECONDS]
#
# --front is the front door's address (default 127.0.0.1); the nodes take the addresses after it
# (127.0.0.2, .3, ...). --set passes a setting to every node (--Hubbub:Name=value).
# --cpus-per-node pins node k to cores (k-1)*K .. k*K-1. stop sends the nodes SIGTERM and kills
# those still running after --wait seconds (default 30). restart-node drains node K the same way
# (SIGTERM, then SIGKILL after --wait), starts it again with the address, ports and settings it
# had, and waits until its /readyz answers 200; the new run's output goes on at the end of the
# node's log, after a line that says when and how the last run ended.
# Nothing runs as a system service: every server is a process of the current user (PostgreSQL,
# which refuses root, runs as the postgres user when this is root), with its files, pid, port and
# log in DIR (default $TMPDIR/hubbub-bed). DIR/bed.env says where everything is, for scripts and
# tests to read.
set -euo pipefail

repo=$(cd "$(dirname "$0")/.." && pwd)

# The ports every node uses on its own address; the front door takes REST's and the lobby's.
readonly REST_PORT=8081 LOBBY_PORT=7000 ROOM_PORT=7001 OPS_PORT=8082 SILO_PORT=11111 GATEWAY_PORT=30000

usage() {
  sed -n '6,10p' "$0" | sed 's/^# \{0,1\}//' >&2
  exit 2
}

say() { echo "bed: $*"; }
fail() { echo "bed: $*" >&2; exit 1; }

# --- arguments ---------------------------------------------------------------------------------

command=${1:-}
[ -n "$command" ] || usage
shift
restart_k=
if [ "$command" = restart-node ]; then
  restart_k=${1:-}
  [ -n "$restart_k" ] || usage
  shift
fi
nodes=3
dir=${TMPDIR:-/tmp}/hubbub-bed
server="$repo/src/Hubbub.Server/bin/Release/net10.0/Hubbub.Server.dll"
server_given=false
front=127.0.0.1
cpus_per_node=0
stop_wait=30
settings=()
while [ $# -gt 0 ]; do
  case "$1" in
    --nodes) nodes=$2; shift 2 ;;
    --dir) dir=$2; shift 2 ;;
    --server) server=$2; server_given=true; shift 2 ;;
    --front) front=$2; shift 2 ;;
    --cpus-per-node) cpus_per_node=$2; shift 2 ;;
    --set) settings+=("--Hubbub:$2"); shift 2 ;;
    --wait) stop_wait=$2; shift 2 ;;
    *) usage ;;
  esac
done
[[ "$nodes" =~ ^[1-9][0-9]?$ ]] || fail "--nodes must be 1..99"
[[ "$front" =~ ^127\.[0-9]+\.[0-9]+\.[0-9]+$ ]] || fail "--front must be a 127.x.y.z address"
[[ "$cpus_per_node" =~ ^[0-9]+$ ]] || fail "--cpus-per-node must be a number"
[[ "$stop_wait" =~ ^[0-9]+$ ]] || fail "--wait must be a number of seconds"
front_prefix=${front%.*}
front_last=${front##*.}
(( front_last + nodes <= 254 )) || fail "no room after $front for $nodes nodes"

node_address() { echo "$front_prefix.$((front_last + $1))"; }

# --- small helpers -----------------------------------------------------------------------------

as_root() { [ "$(id -u)" = 0 ]; }

# Something listens on host:port.
listening() { (exec 3<>"/dev/tcp/$1/$2") 2>/dev/null; }

# A port on 127.0.0.1 nobody listens on (another process may still take it before we do).
free_port() {
  local port
  for _ in $(seq 100); do
    port=$((20000 + RANDOM % 30000))
    listening 127.0.0.1 "$port" || { echo "$port"; return; }
  done
  fail "no free port on 127.0.0.1"
}

# The status code of GET path on host:port, empty when nothing answers.
http_status() {
  local host=$1 port=$2 path=$3 line
  line=$( (exec 3<>"/dev/tcp/$host/$port" && printf 'GET %s HTTP/1.0\r\nHost: %s\r\n\r\n' "$path" "$host" >&3 && timeout 2 head -n 1 <&3) 2>/dev/null || true)
  echo "$line" | awk '{print $2}'
}

# The process runs (a zombie nobody has reaped yet does not count).
alive() {
  [ -n "${1:-}" ] && kill -0 "$1" 2>/dev/null || return 1
  [ "$(awk '{print $3}' "/proc/$1/stat" 2>/dev/null || echo Z)" != Z ]
}

# Waits up to $1 seconds for the command after it to succeed.
wait_for() {
  local seconds=$1; shift
  local deadline=$((SECONDS + seconds))
  until "$@"; do
    (( SECONDS < deadline )) || return 1
    sleep 0.2
  done
}

random_hex() { od -An -N16 -tx1 /dev/urandom | tr -d ' \n'; }

# The newest PostgreSQL server binaries.
pg_bin() {
  local bin
  for bin in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -t/ -k5 -n -r); do
    [ -x "$bin/initdb" ] && [ -x "$bin/pg_ctl" ] && { echo "$bin"; return; }
  done
  command -v initdb >/dev/null && dirname "$(command -v initdb)" && return
  return 1
}

# Runs a PostgreSQL tool, as the postgres user when this is root (the server refuses root).
as_postgres() {
  if as_root; then runuser -u postgres -- "$@"; else "$@"; fi
}

# A value from DIR/bed.env.
bed_value() { sed -n "s/^$1=//p" "$dir/bed.env" | tr -d "'"; }

# --- installing what the bed needs --------------------------------------------------------------

install_missing() {
  # Several beds may start at once (the tests start theirs in parallel), and apt takes one at a
  # time: one installs, the others wait for it and then find nothing missing.
  local lock="${TMPDIR:-/tmp}/hubbub-bed-install.lock"
  ( flock 9 && install_now ) 9>"$lock" || fail "installing the bed's packages failed"
}

install_now() {
  local need=()
  command -v redis-server >/dev/null || need+=(redis-server)
  command -v haproxy >/dev/null || need+=(haproxy)
  pg_bin >/dev/null || need+=(postgresql)
  [ ${#need[@]} -eq 0 ] && return
  command -v apt-get >/dev/null || fail "install ${need[*]} (no apt-get here)"
  local sudo=()
  as_root || sudo=(sudo)
  say "installing ${need[*]}"
  # Installing a Debian server package starts its system service by default; the bed never
  # uses those, so policy-rc.d keeps them from starting for the length of the install.
  local policy=/usr/sbin/policy-rc.d made_policy=false
  if [ ! -e "$policy" ]; then
    printf '#!/bin/sh\nexit 101\n' | "${sudo[@]}" tee "$policy" >/dev/null
    "${sudo[@]}" chmod +x "$policy"
    made_policy=true
  fi
  "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null
  "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  if $made_policy; then "${sudo[@]}" rm -f "$policy"; fi
}

# --- the parts ----------------------------------------------------------------------------------

# Another process may take a free port before the server binds it: each server gets a few tries.
start_redis() {
  mkdir -p "$dir/redis"
  local attempt pid
  for attempt in 1 2 3 4 5; do
    redis_port=$(free_port)
    : >"$dir/logs/redis.log"
    (exec setsid redis-server --bind 127.0.0.1 --port "$redis_port" --dir "$dir/redis" --save "" --appendonly no \
      --logfile "$dir/logs/redis.log" </dev/null >/dev/null 2>&1) &
    pid=$!
    echo "$pid" >"$dir/redis.pid"
    if wait_for 10 redis_ready "$pid"; then
      say "Redis on 127.0.0.1:$redis_port"
      return
    fi
    terminate 2 "$pid"
  done
  fail "Redis did not start; see $dir/logs/redis.log"
}

redis_ready() { alive "$1" && grep -q 'Ready to accept connections' "$dir/logs/redis.log"; }

start_postgres() {
  local bin pg="$dir/postgres"
  bin=$(pg_bin)
  pg_port=$(free_port)
  pg_password=$(random_hex)
  rm -rf "$pg"
  mkdir -p "$pg"
  printf '%s\n' "$pg_password" >"$pg/password"
  chmod 600 "$pg/password"
  if as_root; then chown -R postgres: "$pg"; chmod o+x "$dir"; fi
  as_postgres "$bin/initdb" -D "$pg/data" -U hubbub --pwfile "$pg/password" -A scram-sha-256 -E UTF8 \
    --no-locale --no-sync --no-instructions >"$dir/logs/initdb.log" 2>&1 || fail "initdb failed; see $dir/logs/initdb.log"
  rm -f "$pg/password"
  # The server writes its log where its own user may; logs/postgres.log links to it.
  ln -sf "$pg/server.log" "$dir/logs/postgres.log"
  local attempt
  for attempt in 1 2 3 4 5; do
    as_postgres "$bin/pg_ctl" -D "$pg/data" -l "$pg/server.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $pg_port -k $pg -c max_connections=400 -c fsync=off -c synchronous_commit=off" \
      start >/dev/null && break
    (( attempt < 5 )) || fail "PostgreSQL did not start; see $pg/server.log"
    pg_port=$(free_port)
  done
  PGPASSWORD=$pg_password "$bin/psql" -h 127.0.0.1 -p "$pg_port" -U hubbub -d postgres -q -c 'CREATE DATABASE hubbub' \
    || fail "could not create the database"
  say "PostgreSQL on 127.0.0.1:$pg_port"
}

# A node's settings, but for the secrets, which go in its environment (out of `ps`).
node_arguments() {
  local k=$1 address
  address=$(node_address "$k")
  echo "--Hubbub:BindAddress=$address --Hubbub:PublicHost=$address"
  echo "--Hubbub:RestPort=$REST_PORT --Hubbub:LobbyPort=$LOBBY_PORT --Hubbub:RoomPort=$ROOM_PORT --Hubbub:OperationsPort=$OPS_PORT"
  echo "--Hubbub:Cluster=Redis --Hubbub:RedisConnection=127.0.0.1:$redis_port --Hubbub:ClusterId=bed --Hubbub:NodeName=node$k"
  echo "--Hubbub:SiloAddress=$address --Hubbub:SiloPort=$SILO_PORT --Hubbub:GatewayPort=$GATEWAY_PORT"
  echo "--Hubbub:DatabaseProvider=PostgreSql"
  # The front door says whom each REST and lobby connection came from (PROXY protocol v2).
  echo "--Hubbub:ProxyProtocolFrom:0=$front"
}

# A node is up once it says it is ready; a server without the operations port, once its REST
# port listens.
node_up() {
  local address=$1
  if listening "$address" "$OPS_PORT"; then
    [ "$(http_status "$address" "$OPS_PORT" /readyz)" = 200 ]
  else
    listening "$address" "$REST_PORT"
  fi
}

# Starts node k, its output at the end of its log. A watcher waits for the server and notes how
# it ended at the end of that log ("bed: node2 (pid 123) exited with 0 at 12:34:56").
start_node() {
  local k=$1 address port pin=() log="$dir/logs/node$1.log"
  address=$(node_address "$k")
  for port in $REST_PORT $LOBBY_PORT $ROOM_PORT $OPS_PORT $SILO_PORT $GATEWAY_PORT; do
    listening "$address" "$port" && fail "$address:$port is taken: is another bed running there?"
  done
  mkdir -p "$dir/node$k"
  if (( cpus_per_node > 0 )); then
    local first=$(( (k - 1) * cpus_per_node ))
    pin=(taskset -c "$first-$((first + cpus_per_node - 1))")
  fi
  rm -f "$dir/node$k.pid"
  # setsid: the node is a session of its own, so that nothing sent to the shell that started the
  # bed reaches it; the pid is the server's own (setsid and taskset exec it). The watcher keeps
  # none of this shell's output open, so that whoever reads it sees its end when the script ends.
  (
    cd "$dir/node$k"
    # shellcheck disable=SC2046 # the arguments are words without spaces
    env Hubbub__Database="$database" Hubbub__AdvertReceiptSecret="$advert_secret" \
      setsid "${pin[@]}" dotnet "$server" $(node_arguments "$k") "${settings[@]}" >>"$log" 2>&1 </dev/null &
    pid=$!
    echo "$pid" >"$dir/node$k.pid"
    # Only now, so that the server does not inherit it: whatever stops the shell that started
    # the bed (a test run's end, a closed terminal) leaves the watcher to note the exit.
    trap '' TERM HUP
    code=0
    wait "$pid" || code=$?
    echo "bed: node$k (pid $pid) exited with $code at $(date -u +%H:%M:%S)" >>"$log"
  ) >/dev/null 2>&1 </dev/null &
  wait_for 10 test -s "$dir/node$k.pid" || fail "node$k did not start"
}

# How the node's run with that pid ended, from the watcher's line; empty while it runs.
exit_code() { sed -n "s/^bed: node$1 (pid $2) exited with \([0-9]*\) .*/\1/p" "$dir/logs/node$1.log" | tail -n 1; }

exit_noted() { [ -n "$(exit_code "$1" "$2")" ]; }

gone() { ! alive "$1"; }

wait_node() {
  local k=$1 address pid
  address=$(node_address "$k")
  pid=$(cat "$dir/node$k.pid")
  wait_for 90 node_up "$address" || {
    alive "$pid" || fail "node$k exited; see $dir/logs/node$k.log"
    fail "node$k is not up after 90 s; see $dir/logs/node$k.log"
  }
  say "node$k on $address (pid $pid)"
}

write_haproxy_config() {
  local k
  {
    cat <<EOF
# Written by cluster/bed.sh: the front door for REST and the lobby. Room sockets do not pass
# here: they go straight to the node that holds the room.
global
    # Two descriptors per connection, within what this process may open. Health changes and
    # connections go to the process's output (logs/haproxy.log).
    maxconn $(( ($(ulimit -Hn) - 200) / 2 ))

defaults
    mode tcp
    timeout connect 2s
    # Lobby sockets live as long as the player's session: hours, with pings now and then.
    timeout client 2h
    timeout server 2h
    timeout tunnel 2h
    timeout client-fin 10s
    timeout server-fin 10s
    # A node that answers /readyz with anything but 200 (starting, draining, dead) is out after
    # two failed checks half a second apart, and back after two good ones.
    option httpchk GET /readyz
    http-check expect status 200
    default-server check port $OPS_PORT inter 500ms fastinter 500ms downinter 1s fall 2 rise 2 send-proxy-v2
    # Connections to the nodes come from the front door's own address, which the nodes trust to
    # name the client in the PROXY header that opens each connection (the checks send none).
    source $front

# Each connection is logged as it is handed to a node ("lobby lobby_nodes/node2"), so that the
# log says where every client went.
frontend rest
    bind $front:$REST_PORT
    log stdout format raw local0 info
    option tcplog
    option logasap
    default_backend rest_nodes

frontend lobby
    bind $front:$LOBBY_PORT
    log stdout format raw local0 info
    option tcplog
    option logasap
    default_backend lobby_nodes

backend rest_nodes
    balance roundrobin
EOF
    for k in $(seq "$nodes"); do echo "    server node$k $(node_address "$k"):$REST_PORT"; done
    cat <<EOF

backend lobby_nodes
    # Long-lived sockets: the node with the fewest takes the next one.
    balance leastconn
EOF
    for k in $(seq "$nodes"); do echo "    server node$k $(node_address "$k"):$LOBBY_PORT"; done
  } >"$dir/haproxy.cfg"
}

start_haproxy() {
  local port
  for port in $REST_PORT $LOBBY_PORT; do
    listening "$front" "$port" && fail "$front:$port is taken: choose another --front"
  done
  ulimit -n "$(ulimit -Hn)"
  write_haproxy_config
  haproxy -c -q -f "$dir/haproxy.cfg" || fail "haproxy does not accept $dir/haproxy.cfg"
  (exec setsid haproxy -db -f "$dir/haproxy.cfg" >"$dir/logs/haproxy.log" 2>&1 </dev/null) &
  echo $! >"$dir/haproxy.pid"
  # Knocking on REST, not the lobby: the lobby's log lines are read as where players went.
  wait_for 10 listening "$front" "$REST_PORT" && alive "$(cat "$dir/haproxy.pid")" \
    || fail "haproxy did not start; see $dir/logs/haproxy.log"
  say "front door on $front (REST :$REST_PORT, lobby :$LOBBY_PORT)"
}

write_env() {
  {
    echo "FRONT=$front"
    echo "REST_PORT=$REST_PORT"
    echo "LOBBY_PORT=$LOBBY_PORT"
    echo "ROOM_PORT=$ROOM_PORT"
    echo "OPS_PORT=$OPS_PORT"
    echo "SILO_PORT=$SILO_PORT"
    echo "GATEWAY_PORT=$GATEWAY_PORT"
    echo "REDIS=127.0.0.1:$redis_port"
    echo "DATABASE='$database'"
    echo "NODES=$nodes"
    for k in $(seq "$nodes"); do
      echo "NODE${k}_ADDRESS=$(node_address "$k")"
      echo "NODE${k}_PID=$(cat "$dir/node$k.pid")"
      echo "NODE${k}_LOG=$dir/logs/node$k.log"
    done
    echo "HAPROXY_PID=$(cat "$dir/haproxy.pid")"
    # What restart-node needs to start a node again as it was.
    echo "ADVERT_SECRET=$advert_secret"
    echo "CPUS_PER_NODE=$cpus_per_node"
    echo "SERVER='$server'"
  } >"$dir/bed.env"
  chmod 600 "$dir/bed.env"
  : >"$dir/settings"
  [ ${#settings[@]} -eq 0 ] || printf '%s\n' "${settings[@]}" >"$dir/settings"
}

# The bed's own values back from DIR, for a command that starts a node again.
load_bed() {
  front=$(bed_value FRONT)
  front_prefix=${front%.*}
  front_last=${front##*.}
  nodes=$(bed_value NODES)
  redis_port=$(bed_value REDIS)
  redis_port=${redis_port##*:}
  database=$(bed_value DATABASE)
  advert_secret=$(bed_value ADVERT_SECRET)
  cpus_per_node=$(bed_value CPUS_PER_NODE)
  server=$(bed_value SERVER)
  settings=()
  [ -e "$dir/settings" ] && mapfile -t settings <"$dir/settings"
  return 0
}

# SIGTERM to every pid given after $1, then SIGKILL to those still running $1 seconds later.
terminate() {
  local seconds=$1 pid deadline
  shift
  for pid in "$@"; do alive "$pid" && kill -TERM "$pid" 2>/dev/null; done
  deadline=$((SECONDS + seconds))
  for pid in "$@"; do
    while alive "$pid" && (( SECONDS < deadline )); do sleep 0.2; done
    alive "$pid" && kill -KILL "$pid" 2>/dev/null
  done
  return 0
}

stop_all() {
  local pids=() file
  # The nodes first, so that none finds Redis or the database gone while it drains.
  for file in "$dir"/node*.pid; do [ -e "$file" ] && pids+=("$(cat "$file")"); done
  [ ${#pids[@]} -gt 0 ] && terminate "$stop_wait" "${pids[@]}"
  rm -f "$dir"/node*.pid
  [ -e "$dir/haproxy.pid" ] && terminate 5 "$(cat "$dir/haproxy.pid")"
  rm -f "$dir/haproxy.pid"
  [ -e "$dir/redis.pid" ] && terminate 5 "$(cat "$dir/redis.pid")"
  rm -f "$dir/redis.pid"
  if [ -e "$dir/postgres/data/postmaster.pid" ]; then
    as_postgres "$(pg_bin)/pg_ctl" -D "$dir/postgres/data" -m fast -w -t 30 stop >/dev/null 2>&1 \
      || terminate 5 "$(head -n 1 "$dir/postgres/data/postmaster.pid")"
  fi
  rm -f "$dir/bed.env"
}

# --- commands -----------------------------------------------------------------------------------

start() {
  mkdir -p "$dir"
  dir=$(cd "$dir" && pwd)
  [ -e "$dir/bed.env" ] && fail "a bed runs in $dir (stop it first)"
  if [ ! -e "$server" ]; then
    $server_given && fail "no server at $server"
    say "building the server"
    dotnet build "$repo/src/Hubbub.Server" -c Release -nologo -v q -clp:ErrorsOnly >/dev/null
  fi
  install_missing
  mkdir -p "$dir/logs"
  # Whatever fails from here on, what was started is stopped again.
  trap 'echo "bed: start failed; stopping what was started" >&2; stop_all >/dev/null 2>&1 || true' EXIT
  start_redis
  start_postgres
  database="Host=127.0.0.1;Port=$pg_port;Database=hubbub;Username=hubbub;Password=$pg_password"
  advert_secret=$(random_hex)
  # The first node makes the schema alone; the others start together once it is up.
  for k in $(seq "$nodes"); do : >"$dir/logs/node$k.log"; done
  start_node 1
  wait_node 1
  for k in $(seq 2 "$nodes"); do start_node "$k"; done
  for k in $(seq 2 "$nodes"); do wait_node "$k"; done
  start_haproxy
  write_env
  trap - EXIT
  echo "REST:  http://$front:$REST_PORT"
  echo "lobby: ws://$front:$LOBBY_PORT/ws"
  echo "files: $dir (bed.env, haproxy.cfg, logs/)"
}

stop() {
  [ -d "$dir" ] || fail "nothing in $dir"
  stop_all
  say "stopped; the logs are in $dir/logs"
}

status() {
  [ -e "$dir/bed.env" ] || { say "no bed in $dir"; exit 1; }
  local k address pid state redis
  for k in $(seq "$(bed_value NODES)"); do
    address=$(bed_value "NODE${k}_ADDRESS")
    pid=$(bed_value "NODE${k}_PID")
    if alive "$pid"; then
      state=$(http_status "$address" "$OPS_PORT" /readyz)
      state="running, /readyz ${state:-does not answer}"
    else
      state="gone"
    fi
    printf 'node%-4s %-15s pid %-8s %s\n' "$k" "$address" "$pid" "$state"
  done
  pid=$(bed_value HAPROXY_PID)
  alive "$pid" && state=running || state=gone
  printf '%-8s %-15s pid %-8s %s\n' haproxy "$(bed_value FRONT)" "$pid" "$state (REST :$REST_PORT, lobby :$LOBBY_PORT)"
  redis=$(bed_value REDIS)
  listening 127.0.0.1 "${redis##*:}" && state=running || state=gone
  printf '%-8s %-15s %s\n' redis "$redis" "$state"
  [ -e "$dir/postgres/data/postmaster.pid" ] && state=running || state=gone
  printf '%-8s %-15s %s\n' postgres "127.0.0.1:$(bed_value DATABASE | sed -n 's/.*Port=\([0-9]*\).*/\1/p')" "$state"
}

# SIGTERM, up to --wait seconds for the drain to end (then SIGKILL), and the node again, ready.
restart_node() {
  [ -e "$dir/bed.env" ] || fail "no bed in $dir"
  [ ${#settings[@]} -eq 0 ] || fail "restart-node starts the node with the settings the bed started with; --set belongs to start"
  dir=$(cd "$dir" && pwd)
  load_bed
  local k=$restart_k pid code began
  [[ "$k" =~ ^[1-9][0-9]?$ ]] && (( k <= nodes )) || fail "no node $k in the bed in $dir (it has $nodes)"
  pid=$(cat "$dir/node$k.pid")
  began=$SECONDS
  if alive "$pid"; then
    say "node$k (pid $pid) draining, up to $stop_wait s"
    kill -TERM "$pid" 2>/dev/null || true
    if ! wait_for "$stop_wait" gone "$pid"; then
      say "node$k still runs after $stop_wait s: killed"
      kill -KILL "$pid" 2>/dev/null || true
      wait_for 10 gone "$pid" || fail "node$k (pid $pid) does not die"
    fi
  fi
  wait_for 5 exit_noted "$k" "$pid" || true
  code=$(exit_code "$k" "$pid")
  say "node$k exited with ${code:-an unknown status} after $((SECONDS - began)) s"
  start_node "$k"
  wait_node "$k"
  sed -i "s/^NODE${k}_PID=.*/NODE${k}_PID=$(cat "$dir/node$k.pid")/" "$dir/bed.env"
}

case "$command" in
  start) start ;;
  stop) stop ;;
  status) status ;;
  restart-node) restart_node ;;
  *) usage ;;
esac
