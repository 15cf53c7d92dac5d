#!/usr/bin/env bash
# Starts a match against a bot in the real game window on a private X display and asks the game to quit the way a
# desktop does (the window's close button) and the way a terminal does (Ctrl+C): the game must stay and show the
# exit question with the stake. Saves the question to docs/screenshots/, answers "yes" and checks that the game then
# quits by itself; in a terminal a second Ctrl+C must end it at once and leave the terminal as it was.
# Needs: Xvfb, xdotool, ImageMagick, python3, the .NET SDK. Usage: scripts/quit-during-match.sh [WIDTHxHEIGHT] [en|ar...]
set -euo pipefail
cd "$(dirname "$0")/.."
SIZE="${1:-1280x720}"; shift || true
LANGS=("$@"); [ $# -eq 0 ] && LANGS=(en ar)
WIDTH="${SIZE%x*}"; HEIGHT="${SIZE#*x}"
DISPLAY_NUMBER="${DISPLAY_NUMBER:-102}"
OUT="${OUT:-docs/screenshots}"
mkdir -p "$OUT"
WORK="$(mktemp -d)"

dotnet build src/Tallomir -c Release -m:4 -v q -nologo > "$WORK/build.log"
GAME=src/Tallomir/bin/Release/net10.0/Tallomir

if [ -e "/tmp/.X11-unix/X$DISPLAY_NUMBER" ]; then echo "display :$DISPLAY_NUMBER is taken; set DISPLAY_NUMBER"; exit 1; fi
Xvfb ":$DISPLAY_NUMBER" -screen 0 "${WIDTH}x${HEIGHT}x24" > "$WORK/xvfb.log" 2>&1 &
XVFB=$!
GAME_PID=""
cleanup() { [ -n "$GAME_PID" ] && kill -9 "$GAME_PID" 2>/dev/null; kill "$XVFB" 2>/dev/null || true; }
trap cleanup EXIT
export DISPLAY=":$DISPLAY_NUMBER"
sleep 1

s() { python3 -c "print(int($1 * $WIDTH / 1280))"; }
alive() { kill -0 "$GAME_PID" 2>/dev/null; }
fail() { echo "FAIL: $*"; exit 1; }

for LANG_CODE in "${LANGS[@]}"; do
  echo "== $LANG_CODE at $SIZE: the close button during a match"
  "$GAME" --profile "quit-$LANG_CODE-$$" --name "Lina" --mute --size "$SIZE" --language "$LANG_CODE" > "$WORK/game-$LANG_CODE.log" 2>&1 &
  GAME_PID=$!
  WINDOW="$(scripts/enter-match.sh "$GAME_PID" "$LANG_CODE" "$SIZE")"
  python3 scripts/close-window.py "$WINDOW"
  sleep 1.5
  alive || fail "the game quit on the close button during a match"
  SHOT="$OUT/$LANG_CODE-exit-question-$SIZE.png"
  import -window "$WINDOW" "$SHOT"
  convert "$SHOT" +dither -colors 128 "PNG8:$SHOT"
  sleep 3
  alive || fail "the game quit while the question was open"
  xdotool mousemove --window "$WINDOW" "$(s 545)" "$(s 423)"; sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1   # yes
  for _ in $(seq 20); do alive || break; sleep 0.5; done
  alive && fail "the game did not quit after yes"
  GAME_PID=""
  echo "   the question stayed until yes; then the game quit ($SHOT)"

  echo "== $LANG_CODE at $SIZE: Ctrl+C twice in a terminal during a match"
  PLAN="sh:scripts/enter-match.sh \$GAME_PID $LANG_CODE $SIZE >/dev/null,ctrl-c,wait:3,alive,ctrl-c,exits:3" \
    python3 scripts/in-terminal.py "$GAME" --profile "quit-$LANG_CODE-$$" --mute --size "$SIZE" --language "$LANG_CODE"
done
