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
# The drill uploads scores (the game's board) and submits verified runs (recorded by the game's headless host, so it
# builds the game too) without pause through nginx, kills one instance (SIGKILL) a quarter of the way, reads the
# page all along, then checks that every upload and run answered 200 is on each survivor and every read was
# answered. It runs the instances with the rate limits off (its load comes from one address) and two workers each.
#
# Knobs: REDIS=HOST:PORT uses that Redis (keys under a prefix of this run's own) instead of starting one; PORT=N
# puts nginx on that port; SETTINGS="--Key value ..." adds settings to every instance.
# Installs Debian's nginx and redis-server when missing.
set -euo pipefail
cd "$(dirname "$0")/../.."
. tools/cluster/cluster.sh

instances=2
drill=false
while [ $# -gt 0 ]; do
  case "$1" in
    --instances) instances=${2:-}; shift 2 ;;
    --drill) drill=true; shift ;;
    *) echo "usage: tools/cluster/run.sh [--instances N] [--drill]" >&2; exit 2 ;;
  esac
done
if ! [[ "$instances" =~ ^[0-9]+$ ]] || [ "$instances" -lt 1 ] || { $drill && [ "$instances" -lt 2 ]; }; then
  echo "--instances: 1 or more (2 or more for the drill)" >&2; exit 2
fi

cluster_init
dotnet build src/Zelvano.Services -c Release -v quiet -nologo >/dev/null
if $drill; then
  dotnet build bench/Zelvano.ServicesBench -c Release -v quiet -nologo >/dev/null
  # Verified runs to submit: the game checks them in the instances' workers.
  dotnet build src/Zelvano.Desktop -c Release -v quiet -nologo >/dev/null
  cluster_records 24 "$cluster_work/records"
fi

read -r -a extra <<<"${SETTINGS:-}"
$drill && extra=(--RateLimits:Enabled false --Boards:Workers 2 "${extra[@]}")
cluster_redis
cluster_instances "$instances" "${extra[@]}"
cluster_nginx nginx "${urls[@]}"

echo "cluster: $balancer/ -> ${urls[*]} (Redis $redis, keys under '$cluster_prefix')"
if ! $drill; then
  echo "board: $balancer/lb/e9d02b7a4f6c13b8a5d7c0e2/pipe/   page: $balancer/boards   Ctrl-C stops"
  wait "${nginx_pids[0]}"
  exit 0
fi

# The page: the public boards page where this build has it, the board's download otherwise.
page=/boards
[ "$(curl -s -o /dev/null -w '%{http_code}' "$balancer$page")" = 200 ] || page=/lb/e9d02b7a4f6c13b8a5d7c0e2/pipe/
dotnet bench/Zelvano.ServicesBench/bin/Release/net10.0/Zelvano.ServicesBench.dll drill "$balancer/" "${service_pids[0]}" "$page" \
  "$cluster_work/records" "${urls[@]:1}"
