#!/bin/bash
# Window frame stats in a real match at 1600 × 1000 under Xvfb: VS COMPUTER, 4 PLAYERS, the bot as Red.
# usage: bench/match-frames.sh [frames, default 1800] [seed, default 4]
# Needs Xvfb and xdotool; build first: dotnet build -c Release
set -eu
frames=${1:-1800}; seed=${2:-4}
dll=$(dirname "$0")/../src/Ludo/bin/Release/net10.0/Ludo.dll
exec 3< <(Xvfb -displayfd 1 -screen 0 1920x1200x24 -nolisten tcp 2>/dev/null); xvfb=$!
trap 'kill $xvfb' EXIT
read -r display <&3; export DISPLAY=:$display
out=$(mktemp); dotnet "$dll" --bot --seed "$seed" --frame-stats --frames "$frames" >"$out" 2>&1 & pid=$!
sleep 3; xdotool search --sync --name '^Ludo$' windowsize 1600 1000 windowmove 0 0; sleep 1
# Canvas 800 × 500 drawn at scale 2: window pixels are twice the canvas units.
xdotool mousemove 800 612 mousedown 1 sleep 0.1 mouseup 1; sleep 1
xdotool mousemove 1160 584 mousedown 1 sleep 0.1 mouseup 1
wait $pid; cat "$out"; rm -f "$out"
