#!/usr/bin/env bash
# Cold start and peak memory of the game against a plain raylib loop drawing as many meshes, both
# measured in one run, taken in turns so a busy machine weighs on both alike.
#   bench/start-and-memory.sh [runs] [WxH] [game executable]
# The game runs the demo (a fight is in it) for the same number of frames as the bare loop. Without
# a third argument the Release builds of both are used; pass a published DoodleDerby.Desktop
# (dotnet publish -p:PublishProfile=linux-x64) to measure what players run, against a bare loop
# published the same way.
# Needs a display: run it under xvfb-run -a -s "-screen 0 1920x1080x24".
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
size=${2:-1280x720}
w=${size%x*}; h=${size#*x}
frames=1500
game=${3:-}
if [[ -z "$game" ]]; then
  dotnet build -c Release -v q -nologo bench/DoodleDerby.BareLoop >/dev/null
  bare=bench/DoodleDerby.BareLoop/bin/Release/net10.0/DoodleDerby.BareLoop
  dotnet build -c Release -v q -nologo src/DoodleDerby.Desktop >/dev/null
  game=src/DoodleDerby.Desktop/bin/Release/net10.0/DoodleDerby.Desktop
else
  # A published game is compiled ahead of time; so is the yardstick then, or the bare loop's own
  # JIT time (10-30 ms) would count in the game's favour.
  dotnet publish -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true -v q -nologo \
    -o artifacts/bare-loop-linux-x64 bench/DoodleDerby.BareLoop >/dev/null
  bare=artifacts/bare-loop-linux-x64/DoodleDerby.BareLoop
fi
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

field() { sed -n "s/^$1: \([0-9.]*\).*/\1/p" | head -1; }
median() { sort -n | awk '{v[NR]=$1} END{print (NR%2) ? v[(NR+1)/2] : (v[NR/2]+v[NR/2+1])/2}'; }

: >"$data/bare.start"; : >"$data/bare.rss"; : >"$data/game.start"; : >"$data/game.rss"
for ((i = 1; i <= runs; i++)); do
  out=$("$bare" --width "$w" --height "$h" --frames "$frames")
  field first-frame-ms <<<"$out" >>"$data/bare.start"
  field peak-rss-mb <<<"$out" >>"$data/bare.rss"
  rm -rf "$data/game"
  out=$("$game" --data-dir "$data/game" --demo --uncapped --width "$w" --height "$h" --frames "$frames" --seed "$i" 2>/dev/null)
  field first-frame-ms <<<"$out" >>"$data/game.start"
  field peak-rss-mb <<<"$out" >>"$data/game.rss"
done

bs=$(median <"$data/bare.start"); br=$(median <"$data/bare.rss")
gs=$(median <"$data/game.start"); gr=$(median <"$data/game.rss")
echo "size $size, $runs runs each, medians"
echo "first-frame-ms  bare $bs  game $gs  ratio $(awk -v a="$gs" -v b="$bs" 'BEGIN{printf "%.2f", a/b}')  (runs: bare $(paste -sd' ' "$data/bare.start"); game $(paste -sd' ' "$data/game.start"))"
echo "peak-rss-mb     bare $br  game $gr  ratio $(awk -v a="$gr" -v b="$br" 'BEGIN{printf "%.2f", a/b}')  (runs: bare $(paste -sd' ' "$data/bare.rss"); game $(paste -sd' ' "$data/game.rss"))"
