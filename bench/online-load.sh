#!/bin/bash
# A room server under load on loopback: ROOMS rooms of PLAYERS bot clients at once, the server's clock at PACE
# (0.2 plays five times faster than the game). Prints simulate's latencies (decision to every client of its
# room; decision to the server's answer) and the server's peak memory and CPU time, from /proc/<pid>.
# usage: bench/online-load.sh [rooms, default 1000] [players, default 4] [pace, default 0.2]
# Build first: dotnet build tests/Ludo.Online.Tests -c Release -o /tmp/ludo-online
set -eu
rooms=${1:-1000}; players=${2:-4}; pace=${3:-0.2}
bin=${LUDO_ONLINE_BIN:-/tmp/ludo-online}
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
url=http://127.0.0.1:$port
dotnet "$bin/Ludo.Server.dll" --urls "$url" --pace "$pace" --joins-per-minute 1000000 --max-connections 20000 >/dev/null 2>&1 & server=$!
trap 'kill $server' EXIT
until curl -sf "$url/health" >/dev/null; do sleep 0.2; done
peak=0
( while kill -0 $server 2>/dev/null; do
    rss=$(awk '/VmRSS/ {print $2}' /proc/$server/status 2>/dev/null); [ "${rss:-0}" -gt "$peak" ] && peak=$rss && echo "$peak" >"$bin/peak-rss"
    sleep 1
  done ) &
dotnet "$bin/Ludo.dll" simulate --server "$url" --players "$players" --matches "$rooms" --jobs "$rooms"
hz=$(getconf CLK_TCK)
cpu=$(awk -v hz="$hz" '{printf "%.1f", ($14+$15)/hz}' /proc/$server/stat)
echo "server: peak RSS $(( $(cat "$bin/peak-rss") / 1024 )) MB, $cpu s of CPU"
