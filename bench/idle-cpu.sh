#!/bin/bash
# CPU share of an idle game window at 1600 × 1000 under Xvfb, from /proc/<pid>/stat (user + system time).
# usage: bench/idle-cpu.sh menu|turn [seconds, default 20]
# "turn" clicks VS COMPUTER and 4 PLAYERS and measures Red's turn before the roll, from 8 s after the board opened.
# Needs Xvfb and xdotool; build first: dotnet build -c Release
set -eu
where=${1:-menu}; secs=${2:-20}
dll=$(dirname "$0")/../src/Ludo/bin/Release/net10.0/Ludo.dll
exec 3< <(Xvfb -displayfd 1 -screen 0 1920x1200x24 -nolisten tcp 2>/dev/null); xvfb=$!
trap 'kill $xvfb' EXIT
read -r display <&3; export DISPLAY=:$display
dotnet "$dll" >/dev/null 2>&1 & pid=$!
sleep 3; xdotool search --sync --name '^Ludo$' windowsize 1600 1000 windowmove 0 0; sleep 3
if [ "$where" = turn ]; then
  # Canvas 800 × 500 drawn at scale 2: window pixels are twice the canvas units.
  xdotool mousemove 800 612 mousedown 1 sleep 0.1 mouseup 1; sleep 1.5
  xdotool mousemove 1160 584 mousedown 1 sleep 0.1 mouseup 1; sleep 8
fi
hz=$(getconf CLK_TCK)
t0=$(awk '{print $14+$15}' /proc/$pid/stat); w0=$(date +%s.%N)
sleep "$secs"
t1=$(awk '{print $14+$15}' /proc/$pid/stat); w1=$(date +%s.%N)
kill $pid; wait $pid 2>/dev/null || true
echo "$where: $(echo "scale=2; 100*($t1-$t0)/$hz/($w1-$w0)" | bc) % of a core over $secs s"
