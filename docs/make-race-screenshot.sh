#!/usr/bin/env bash
# Makes docs/race.png, the picture the README opens with: a race played by the scripted player in a real
# 540x960 window (under Xvfb when there is no display), taken at one of its moments (default: the first hit).
#   docs/make-race-screenshot.sh [start|hit|door|knockdown|finish|chest] [level]
set -euo pipefail
moment=${1:-hit}
level=${2:-5}
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
xvfb=""
cleanup() {
    if [ -n "$xvfb" ]; then kill "$xvfb" 2>/dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT

dotnet build "$root/src/ZekBall.Desktop" -c Release -v q -nologo >/dev/null
exe="$root/src/ZekBall.Desktop/bin/Release/net10.0/zekball"

# The game's own folders and content, its backend on a free port: nothing of the user's is touched.
cp -r "$root/content" "$work/content"
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
sed -i "s#127.0.0.1:[0-9]*#127.0.0.1:$port#g" "$work/content/Settings/ApiSettings.json"
export XDG_CONFIG_HOME="$work/config" XDG_DATA_HOME="$work/data"

if [ -z "${DISPLAY:-}" ]; then
    exec 3< <(Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp 2>/dev/null)
    xvfb=$!
    read -r number <&3
    export DISPLAY=":$number"
fi

"$exe" --content "$work/content" --width 540 --height 960 --level "$level" --seed 1 \
    --autoplay-skill 1 --autoplay-levels 1 --quality high --shots "$work/shots" >"$work/run.log" 2>&1 || {
    cat "$work/run.log" >&2
    exit 1
}

shot=$(ls "$work/shots/"*"-$moment.png" 2>/dev/null | head -1 || true)
if [ -z "$shot" ]; then
    echo "the race had no '$moment' moment; it had: $(ls "$work/shots" | grep png | tr '\n' ' ')" >&2
    exit 1
fi

# Lossless, without metadata, squeezed: the file stays small in the repository.
if command -v convert >/dev/null; then
    convert "$shot" -strip -define png:compression-level=9 "$root/docs/race.png"
else
    cp "$shot" "$root/docs/race.png"
fi
echo "docs/race.png: $moment of level $level, $(stat -c %s "$root/docs/race.png") bytes"
