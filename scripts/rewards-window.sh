#!/usr/bin/env bash
# Walks the rewards of the main menu in the real game window on a private X display, driven by synthetic mouse
# input (xdotool): links a social account (its reward popup), takes the daily gift (the reel, the opened box, the
# popup), shares the game from the popup (the share dialog, the share reward), watches a whole house video and
# skips another, and saves screenshots to docs/screenshots/.
# Needs: Xvfb, xdotool, ImageMagick, the .NET SDK. Build first (Release).
# Usage: scripts/rewards-window.sh [WIDTHxHEIGHT] [languages...]     e.g. scripts/rewards-window.sh 1920x1080 ar
set -euo pipefail
cd "$(dirname "$0")/.."
SIZE="${1:-1280x720}"; shift || true
LANGS=("${@:-en ar}"); [ $# -eq 0 ] && LANGS=(en ar)
WIDTH="${SIZE%x*}"; HEIGHT="${SIZE#*x}"
DISPLAY_NUMBER="${DISPLAY_NUMBER:-102}"
OUT="${OUT:-docs/screenshots}"
GAME="${GAME:-src/Tallomir/bin/Release/net10.0/Tallomir}"
mkdir -p "$OUT"
WORK="$(mktemp -d)"

if [ -e "/tmp/.X11-unix/X$DISPLAY_NUMBER" ]; then echo "display :$DISPLAY_NUMBER is taken; set DISPLAY_NUMBER"; exit 1; fi
Xvfb ":$DISPLAY_NUMBER" -screen 0 "${WIDTH}x${HEIGHT}x24" > "$WORK/xvfb.log" 2>&1 &
XVFB=$!
GAME_PID=""
stop() { kill "$1" 2>/dev/null || return 0; for _ in $(seq 10); do kill -0 "$1" 2>/dev/null || return 0; sleep 0.5; done; kill -9 "$1" 2>/dev/null || true; }
cleanup() { [ -n "$GAME_PID" ] && stop "$GAME_PID"; stop "$XVFB"; }
trap cleanup EXIT
export DISPLAY=":$DISPLAY_NUMBER"
sleep 1

# Positions are given on the 1280 by 720 canvas, from the left in English; x() mirrors them in Arabic.
s() { python3 -c "print(int($1 * $WIDTH / 1280))"; }
x() { if [ "$LANG_CODE" = ar ]; then s "(1280 - $1)"; else s "$1"; fi; }
click() { xdotool mousemove --window "$WINDOW" "$1" "$(s "$2")"; sleep 0.2; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; }
type_at() { click "$(s 640)" "$1"; sleep 0.3; xdotool type --delay 30 "$2"; sleep 0.3; }
shot() { import -window root "$OUT/$1-$LANG_CODE-$SIZE.png"; convert "$OUT/$1-$LANG_CODE-$SIZE.png" +dither -colors 128 "PNG8:$OUT/$1-$LANG_CODE-$SIZE.png"; }

for LANG_CODE in "${LANGS[@]}"; do
  echo "== rewards in $LANG_CODE at $SIZE"
  "$GAME" --profile "rewards-$LANG_CODE-$$" --name "Lina" --mute --size "$SIZE" --language "$LANG_CODE" > "$WORK/game-$LANG_CODE.log" 2>&1 &
  GAME_PID=$!
  for _ in $(seq 60); do WINDOW="$(xdotool search --pid "$GAME_PID" 2>/dev/null | tail -1 || true)"; [ -n "$WINDOW" ] && break; sleep 0.5; done
  [ -n "$WINDOW" ] || { echo "the game window did not open"; cat "$WORK/game-$LANG_CODE.log"; exit 1; }
  xdotool windowmove "$WINDOW" 0 0
  sleep 11                                                   # splash, version check, guest sign-in, menu

  # The social account, linked from the settings: its reward shows in the popup.
  click "$(x 1230)" 62; sleep 1.5
  click "$(x 890)" 497; sleep 1.5                            # link your social account: the sign-in window
  click "$(s 770)" 490; sleep 0.8                            # create an account: the name field shows
  type_at 240 "Lina S"; type_at 305 "lina.$LANG_CODE.$$@example.org"; type_at 370 "lina-social-pass-1"
  click "$(s 770)" 490; sleep 4                              # created, signed in, linked, the link reward paid
  shot reward-popup-link
  click "$(x 640)" 518; sleep 0.8                            # OK
  click "$(x 1120)" 90; sleep 1                              # close the settings

  # The daily gift.
  click "$(x 640)" 627; sleep 1.2; shot gift-reel
  sleep 2.9; shot gift-open
  sleep 8; shot reward-popup-gift

  # Sharing from the popup: the dialog, then the share reward.
  click "$(x 750)" 518; sleep 2.5; shot share-dialog
  click "$(x 770)" 550; sleep 4; shot reward-popup-share
  click "$(x 640)" 518; sleep 1

  # A whole house video, then one skipped.
  click "$(x 786)" 627; sleep 3; shot video-start
  sleep 7; shot video-middle
  sleep 24; shot reward-popup-video
  click "$(x 530)" 518; sleep 1
  click "$(x 786)" 627; sleep 6.5; shot video-skip
  click "$(x 1150)" 680; sleep 2; shot video-skipped
  stop "$GAME_PID"; GAME_PID=""
done
ls -l "$OUT" | grep -E "gift|video|popup|share" || true
