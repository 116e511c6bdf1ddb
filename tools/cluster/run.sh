#!/usr/bin/env bash
# Several instances of the services on one Redis behind Debian's nginx, all on 127.0.0.1 and free ports, run as the
# current user from a temp folder (nothing of the system's nginx or Redis is touched):
#
#   tools/cluster/run.sh [--instances N]           start them and wait (Ctrl-C stops everything); default 2
#   tools/cluster/run.sh [--instances N] --drill   start them, run the kill drill, stop, exit 0 when it held
#
# nginx uses tools/cluster/nginx.conf.in (the configuration the services' cluster tests run too): the request target
# passes unchanged, the client's address goes in X-Forwarded-For, and a GET whose instance is gone goes to the next.
# It talks to the instances from 127.0.0.2, the one address they trust as a proxy (Connections:TrustedProxies), so
# a client that writes X-Forwarded-For itself straight to an instance is still counted as itself.
# The drill uploads without pause through nginx, kills one instance (SIGKILL) a quarter of the way, reads the board
# all along, then checks that every upload answered 200 is on each survivor's board and every read was answered.
#
# The drill runs the instances with the rate limits off (its load comes from one address).
# Knobs: REDIS=HOST:PORT uses that Redis (keys under a prefix of this run's own) instead of starting one; PORT=N
# puts nginx on that port; SETTINGS="--Key value ..." adds settings to every instance.
# Installs Debian's nginx and redis-server when missing.
set -euo pipefail
cd "$(dirname "$0")/../.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

instances=2
drill=false
while [ $# -gt 0 ]; do
  case "$1" in
    --instances) instances=$2; shift 2 ;;
    --drill) drill=true; shift ;;
    *) echo "usage: tools/cluster/run.sh [--instances N] [--drill]" >&2; exit 2 ;;
  esac
done
if ! [[ "$instances" =~ ^[0-9]+$ ]] || [ "$instances" -lt 1 ] || { $drill && [ "$instances" -lt 2 ]; }; then
  echo "--instances: 1 or more (2 or more for the drill)" >&2; exit 2
fi

nginx_bin=$(command -v nginx || true)
[ -z "$nginx_bin" ] && [ -x /usr/sbin/nginx ] && nginx_bin=/usr/sbin/nginx
missing=()
[ -n "$nginx_bin" ] || missing+=(nginx)
[ -n "${REDIS:-}" ] || command -v redis-server >/dev/null 2>&1 || missing+=(redis-server)
if [ ${#missing[@]} -gt 0 ]; then
  sudo=()
  [ "$(id -u)" = 0 ] || sudo=(sudo -n)
  echo "installing ${missing[*]}" >&2
  ("${sudo[@]}" apt-get update -qq && "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}") >/dev/null
  nginx_bin=$(command -v nginx || echo /usr/sbin/nginx)
fi

dotnet build src/Zelvano.Services -c Release -v quiet -nologo >/dev/null
SERVICE_DLL=src/Zelvano.Services/bin/Release/net10.0/Zelvano.Services.dll
if $drill; then
  dotnet build bench/Zelvano.ServicesBench -c Release -v quiet -nologo >/dev/null
fi

work=$(mktemp -d)
pids=()
nginx_pid=""
cleanup() {
  # nginx's master stops its workers on TERM.
  [ -n "$nginx_pid" ] && kill -TERM "$nginx_pid" 2>/dev/null || true
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  [ -n "$nginx_pid" ] && wait "$nginx_pid" 2>/dev/null || true
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

start_and_wait() { # log pattern command...; sets $ready_line
  local log=$1 pattern=$2; shift 2
  "$@" >"$log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 300); do
    if ready_line=$(grep -m1 "$pattern" "$log" 2>/dev/null); then return 0; fi
    kill -0 "${pids[-1]}" 2>/dev/null || break
    sleep 0.05
  done
  echo "did not start: $*" >&2; cat "$log" >&2; exit 1
}

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }

# Redis keeps every write in its append-only file before answering, as the services ask of it.
if [ -n "${REDIS:-}" ]; then
  redis=$REDIS
else
  redis_port=$(free_port)
  mkdir -p "$work/redis"
  start_and_wait "$work/redis.log" "Ready to accept connections" redis-server --port "$redis_port" --bind 127.0.0.1 \
    --dir "$work/redis" --save "" --appendonly yes --appendfsync always --daemonize no
  redis=127.0.0.1:$redis_port
fi
prefix="cluster-$(date -u +%Y%m%d%H%M%S)-$$"

urls=()
service_pids=()
read -r -a extra <<<"${SETTINGS:-}"
# The drill's load comes from one address: the per-address limits would refuse most of it.
$drill && extra=(--RateLimits:Enabled false "${extra[@]}")
for i in $(seq 1 "$instances"); do
  start_and_wait "$work/instance-$i.log" "listening on" dotnet "$SERVICE_DLL" --urls http://127.0.0.1:0 \
    --Backend Redis --Redis:Configuration "$redis" --Redis:Prefix "$prefix" \
    --Connections:TrustedProxies:0 127.0.0.2 --Logging:LogLevel:Default Warning "${extra[@]}"
  url=${ready_line#Zelvano services listening on }
  urls+=("${url%/}")
  service_pids+=("${pids[-1]}")
done

start_nginx() { # port
  local upstreams="" u
  for u in "${urls[@]}"; do
    upstreams+="        server ${u#http://} max_fails=1 fail_timeout=2s;"$'\n'
  done
  local user=""
  [ "$(id -u)" = 0 ] && user="user root;"
  UPSTREAMS=$upstreams USER_LINE=$user DIR=$work/nginx LISTEN=127.0.0.1:$1 python3 - tools/cluster/nginx.conf.in >"$work/nginx.conf" <<'PY'
import os, sys
text = open(sys.argv[1]).read()
for field, value in (("@USER@", os.environ["USER_LINE"]), ("@DIR@", os.environ["DIR"]), ("@UPSTREAMS@", os.environ["UPSTREAMS"].rstrip("\n")),
                     ("@LISTEN@", os.environ["LISTEN"]), ("@BIND@", "proxy_bind 127.0.0.2;")):
    text = text.replace(field, value)
sys.stdout.write(text)
PY
  mkdir -p "$work/nginx"
  "$nginx_bin" -p "$work/nginx" -c "$work/nginx.conf" -e "$work/nginx/error.log" >"$work/nginx.out" 2>&1 &
  nginx_pid=$!
  for _ in $(seq 1 100); do
    (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null && return 0
    kill -0 "$nginx_pid" 2>/dev/null || break
    sleep 0.05
  done
  wait "$nginx_pid" 2>/dev/null || true
  nginx_pid=""
  return 1
}
started=false
for _ in 1 2 3 4 5; do
  port=${PORT:-$(free_port)}
  if start_nginx "$port"; then started=true; break; fi
  [ -n "${PORT:-}" ] && break
done
if ! $started; then
  echo "nginx did not start:" >&2; cat "$work/nginx.out" "$work/nginx/error.log" >&2 2>/dev/null; exit 1
fi
base=http://127.0.0.1:$port

echo "cluster: $base/ -> ${urls[*]} (Redis $redis, keys under '$prefix')"
if ! $drill; then
  echo "board: $base/lb/e9d02b7a4f6c13b8a5d7c0e2/pipe/   page: $base/boards   Ctrl-C stops"
  wait "$nginx_pid"
  exit 0
fi

# The page: the public boards page where this build has it, the board's download otherwise.
page=/boards
[ "$(curl -s -o /dev/null -w '%{http_code}' "$base$page")" = 200 ] || page=/lb/e9d02b7a4f6c13b8a5d7c0e2/pipe/
dotnet bench/Zelvano.ServicesBench/bin/Release/net10.0/Zelvano.ServicesBench.dll drill "$base/" "${service_pids[0]}" "$page" \
  "${urls[@]:1}"
