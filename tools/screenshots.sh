#!/usr/bin/env bash
# Plays the game in a window under Xvfb with the bot and saves the README's pictures into
# docs/screenshots/: the main menu, the garage, a run on each theme, a rocket in flight, the results,
# an advert, a completed challenge, and a run with the colour-safe palette and one with captions. The bot starts from a fresh save with seed 7 and the window
# steps a fixed 1/60 s per frame, so running this again makes the same pictures.
#
# usage: tools/screenshots.sh [--display :N]   (without --display, xvfb-run picks a free one)
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
display=""
while [ $# -gt 0 ]; do
    case "$1" in
        --display) display="${2:?--display needs a display such as :75}"; shift 2 ;;
        *) echo "usage: tools/screenshots.sh [--display :N]" >&2; exit 2 ;;
    esac
done

pictures=(menu garage run-meadow run-desert run-snow run-volcano rocket results advert challenge-complete colour-safe captions)
out="$root/docs/screenshots"
data="$(mktemp -d)"
xvfb=""
cleanup() {
    [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
    rm -rf "$data"
}
trap cleanup EXIT

dotnet build -c Release "$root/app" -nologo -v quiet >/dev/null
mkdir -p "$out"
for p in "${pictures[@]}"; do rm -f "$out/$p.png"; done

game=(dotnet "$root/app/bin/Release/net10.0/tarvolt.dll" --bot --shots "$out" --seed 7 --size 1280x720
      --frames 60000 --data-dir "$data/save")
if [ -n "$display" ]; then
    Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    sleep 1
    DISPLAY="$display" "${game[@]}" > "$data/bot.log" 2>&1
else
    xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp" "${game[@]}" > "$data/bot.log" 2>&1
fi

missing=0
for p in "${pictures[@]}"; do
    if [ ! -f "$out/$p.png" ]; then
        echo "screenshots: the bot never got to take $p.png" >&2
        missing=1
    fi
done
if [ "$missing" != 0 ]; then
    tail -n 20 "$data/bot.log" >&2
    exit 1
fi
grep 'takes the picture' "$data/bot.log" | sed 's/^bot: /screenshots: /'
