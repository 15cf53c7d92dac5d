#!/usr/bin/env bash
# Plays a whole 1-vs-1 match against a bot in the real game window, on a private X display, driven by synthetic
# mouse input (xdotool), once in English and once in Arabic, and saves screenshots of the deal, a drag with its lit
# cells, a formed line and the result popup to docs/screenshots/.
# Needs: Xvfb, xdotool, ImageMagick (apt-get install -y xvfb xdotool imagemagick), python3, the .NET SDK.
# Usage: scripts/play-window-match.sh [WIDTHxHEIGHT] [languages...]     e.g. scripts/play-window-match.sh 1920x1080 en
set -euo pipefail
cd "$(dirname "$0")/.."
SIZE="${1:-1280x720}"; shift || true
LANGS=("${@:-en ar}"); [ $# -eq 0 ] && LANGS=(en ar)
export WIDTH="${SIZE%x*}" HEIGHT="${SIZE#*x}"
DISPLAY_NUMBER="${DISPLAY_NUMBER:-101}"
OUT="${OUT:-docs/screenshots}"
mkdir -p "$OUT"
WORK="$(mktemp -d)"

dotnet build src/Tallomir -m:4 -v q -nologo > "$WORK/build.log"
GAME=src/Tallomir/bin/Debug/net10.0/Tallomir

if [ -e "/tmp/.X11-unix/X$DISPLAY_NUMBER" ]; then echo "display :$DISPLAY_NUMBER is taken; set DISPLAY_NUMBER"; exit 1; fi
Xvfb ":$DISPLAY_NUMBER" -screen 0 "${WIDTH}x${HEIGHT}x24" > "$WORK/xvfb.log" 2>&1 &
XVFB=$!
GAME_PID=""
stop() {   # the game may ask before quitting in a match; it gets five seconds
  kill "$1" 2>/dev/null || return 0
  for _ in $(seq 10); do kill -0 "$1" 2>/dev/null || return 0; sleep 0.5; done
  kill -9 "$1" 2>/dev/null || true
}
cleanup() { [ -n "$GAME_PID" ] && stop "$GAME_PID"; stop "$XVFB"; }
trap cleanup EXIT
export DISPLAY=":$DISPLAY_NUMBER"
sleep 1

click() { xdotool mousemove --window "$WINDOW" "$1" "$2"; sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; }
s() { python3 -c "print(int($1 * $WIDTH / 1280))"; }

for LANG_CODE in "${LANGS[@]}"; do
  echo "== match in $LANG_CODE at $SIZE"
  "$GAME" --profile "window-$LANG_CODE-$$" --name "Lina" --mute --size "$SIZE" --language "$LANG_CODE" > "$WORK/game-$LANG_CODE.log" 2>&1 &
  GAME_PID=$!
  for _ in $(seq 60); do WINDOW="$(xdotool search --pid "$GAME_PID" 2>/dev/null | tail -1 || true)"; [ -n "$WINDOW" ] && break; sleep 0.5; done
  [ -n "$WINDOW" ] || { echo "the game window did not open"; cat "$WORK/game-$LANG_CODE.log"; exit 1; }
  xdotool windowmove "$WINDOW" 0 0
  export WINDOW
  sleep 10                                  # splash, version check, guest sign-in, menu
  # The 1-vs-1 table comes first in the row: on the left in English, on the right in Arabic.
  click "$(s 640)" "$(s 348)"; sleep 1.5   # play on the main menu opens the row of tables
  if [ "$LANG_CODE" = ar ]; then click "$(s 1084)" "$(s 499)"; else click "$(s 196)" "$(s 499)"; fi
  sleep 1.5
  click "$(s 640)" "$(s 592)"               # play now, with the default stake
  sleep 8                                   # the bot joins after its wait, the cards are dealt
  python3 scripts/play-window-match.py "$OUT" "$LANG_CODE"
  stop "$GAME_PID"; GAME_PID=""
  for f in "$OUT/$LANG_CODE"-*-"$SIZE".png; do convert "$f" +dither -colors 128 "PNG8:$f"; done   # small files
done
ls -l "$OUT"
