# Sourced by tools/cluster/run.sh and bench/cluster/run.sh (bash, from the repository's root): starts Redis, service
# instances and nginx on 127.0.0.1 and free ports, from one temp folder, and stops them all on the way out.
#
#   cluster_init                    the temp folder, the exit trap, nginx and redis-server installed when missing
#   cluster_redis                   a redis-server of its own (AOF, fsync always), or REDIS=HOST:PORT; sets $redis
#   cluster_instances N [SETTING..] N instances on $redis under one key prefix; sets urls=() and service_pids=()
#   cluster_nginx NAME URL...       nginx in front of the URLs (PORT=N to choose its port); sets $balancer
#
# nginx runs tools/cluster/nginx.conf.in, the configuration the services' cluster tests run too. It talks to the
# instances from 127.0.0.2, the one address the instances trust as a proxy (Connections:TrustedProxies).

cluster_init() {
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
  nginx_bin=$(command -v nginx || true)
  [ -z "$nginx_bin" ] && [ -x /usr/sbin/nginx ] && nginx_bin=/usr/sbin/nginx
  local missing=()
  [ -n "$nginx_bin" ] || missing+=(nginx)
  [ -n "${REDIS:-}" ] || command -v redis-server >/dev/null 2>&1 || missing+=(redis-server)
  if [ ${#missing[@]} -gt 0 ]; then
    local sudo=()
    [ "$(id -u)" = 0 ] || sudo=(sudo -n)
    echo "installing ${missing[*]}" >&2
    ("${sudo[@]}" apt-get update -qq && "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}") >/dev/null
    nginx_bin=$(command -v nginx || echo /usr/sbin/nginx)
  fi
  cluster_work=$(mktemp -d)
  cluster_pids=()
  nginx_pids=()
  trap cluster_stop EXIT
  trap 'exit 130' INT TERM
}

cluster_stop() {
  local pid
  # nginx's master stops its workers on TERM.
  for pid in "${nginx_pids[@]}" "${cluster_pids[@]}"; do kill -TERM "$pid" 2>/dev/null || true; done
  for pid in "${nginx_pids[@]}" "${cluster_pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  rm -rf "$cluster_work"
}

# log pattern command...: starts it in the background and waits for its ready line; sets $ready_line.
cluster_start_and_wait() {
  local log=$1 pattern=$2; shift 2
  "$@" >"$log" 2>&1 &
  cluster_pids+=($!)
  for _ in $(seq 1 300); do
    if ready_line=$(grep -m1 "$pattern" "$log" 2>/dev/null); then return 0; fi
    kill -0 "${cluster_pids[-1]}" 2>/dev/null || break
    sleep 0.05
  done
  echo "did not start: $*" >&2; cat "$log" >&2; exit 1
}

cluster_free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }

cluster_redis() {
  if [ -n "${REDIS:-}" ]; then
    redis=$REDIS
    return
  fi
  local port
  port=$(cluster_free_port)
  mkdir -p "$cluster_work/redis"
  # Every write in the append-only file before it is answered, as the services ask of a Redis.
  cluster_start_and_wait "$cluster_work/redis.log" "Ready to accept connections" redis-server --port "$port" --bind 127.0.0.1 \
    --dir "$cluster_work/redis" --save "" --appendonly yes --appendfsync always --daemonize no
  redis=127.0.0.1:$port
}

cluster_instances() {
  local count=$1 i url
  shift
  cluster_prefix="cluster-$(date -u +%Y%m%d%H%M%S)-$$"
  urls=()
  service_pids=()
  for i in $(seq 1 "$count"); do
    cluster_start_and_wait "$cluster_work/instance-$i.log" "listening on" dotnet src/Zelvano.Services/bin/Release/net10.0/Zelvano.Services.dll \
      --urls http://127.0.0.1:0 --Backend Redis --Redis:Configuration "$redis" --Redis:Prefix "$cluster_prefix" \
      --Connections:TrustedProxies:0 127.0.0.2 --Logging:LogLevel:Default Warning "$@"
    url=${ready_line#Zelvano services listening on }
    urls+=("${url%/}")
    service_pids+=("${cluster_pids[-1]}")
  done
}

# name url...: nginx in a folder of its own in front of the URLs.
cluster_nginx() {
  local name=$1 attempt port upstreams="" u user=""
  shift
  for u in "$@"; do
    upstreams+="        server ${u#http://} max_fails=1 fail_timeout=2s;"$'\n'
  done
  [ "$(id -u)" = 0 ] && user="user root;"
  local dir=$cluster_work/$name
  mkdir -p "$dir"
  for attempt in 1 2 3 4 5; do
    port=${PORT:-$(cluster_free_port)}
    UPSTREAMS=$upstreams USER_LINE=$user DIR=$dir LISTEN=127.0.0.1:$port python3 - tools/cluster/nginx.conf.in >"$dir/nginx.conf" <<'PY'
import os, sys
text = open(sys.argv[1]).read()
for field, value in (("@USER@", os.environ["USER_LINE"]), ("@DIR@", os.environ["DIR"]), ("@UPSTREAMS@", os.environ["UPSTREAMS"].rstrip("\n")),
                     ("@LISTEN@", os.environ["LISTEN"]), ("@BIND@", "proxy_bind 127.0.0.2;")):
    text = text.replace(field, value)
sys.stdout.write(text)
PY
    "$nginx_bin" -p "$dir" -c "$dir/nginx.conf" -e "$dir/error.log" >"$dir/nginx.out" 2>&1 &
    local pid=$!
    for _ in $(seq 1 100); do
      if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
        nginx_pids+=("$pid")
        balancer=http://127.0.0.1:$port
        return 0
      fi
      kill -0 "$pid" 2>/dev/null || break
      sleep 0.05
    done
    kill -TERM "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    # Another program took the port between the look and the bind: another one.
    [ -z "${PORT:-}" ] && grep -q "Address already in use" "$dir/error.log" "$dir/nginx.out" 2>/dev/null || break
  done
  echo "nginx did not start:" >&2; cat "$dir/nginx.out" "$dir/error.log" >&2 2>/dev/null; exit 1
}

# count dir [frames]: Level1 runs recorded by the game's headless host (built in this tree), each on a seed of its
# own and steered by an input script of its own (the stick held left, right or centred for 0.3 to 2 s at a time), as
# the game would submit them; frames are steps of 1/300 s (default 1500, 5 s of game time).
cluster_records() {
  local count=$1 dir=$2 frames=${3:-1500} first seed frame
  mkdir -p "$dir"
  first=$(( (RANDOM << 15 | RANDOM) % 1000000 + 1000 ))
  for seed in $(seq "$first" $((first + count - 1))); do
    frame=0
    : >"$dir/input-$seed.txt"
    while [ "$frame" -lt "$frames" ]; do
      echo "$frame axis Horizontal $(( RANDOM % 3 - 1 ))" >>"$dir/input-$seed.txt"
      frame=$(( frame + 90 + RANDOM % 510 ))
    done
  done
  # A configuration folder of its own: the player's configuration file plays no part in the runs.
  mkdir -p "$dir/config"
  seq "$first" $((first + count - 1)) | XDG_CONFIG_HOME=$dir/config xargs -P "$(( $(nproc) / 2 > 0 ? $(nproc) / 2 : 1 ))" -I{} \
    dotnet src/Zelvano.Desktop/bin/Release/net10.0/zelvano.dll --headless --scene Level1 --seed {} --frames "$frames" \
      --dt 0.0033333334 --input "$dir/input-{}.txt" --record "$dir/run-{}.run" >/dev/null
}
