#!/bin/bash
# Cold start of the built game (services embedded, account stored): the wall time from launch until the first
# frame is drawn, and until the main menu answers the pointer, as the game logs them. Run it on an X display.
# Usage: bench/menu-cold-start.sh PROFILE [RUNS]   (the profile must have signed in once: run it with --name first)
set -u
PROFILE=$1; RUNS=${2:-3}
cd "$(dirname "$0")/.."
LOG=/tmp/menu-cold-start.$$.log
for _ in $(seq "$RUNS"); do
  rm -f "$LOG"
  START=$(date +%s.%N)
  src/Tallomir/bin/Release/net10.0/Tallomir --profile "$PROFILE" --mute --language en --size 1280x720 > "$LOG" 2>&1 &
  PID=$!
  until grep -q "The first frame is drawn" "$LOG" 2>/dev/null; do sleep 0.01; done
  FIRST=$(date +%s.%N)
  until grep -q "The main menu is ready" "$LOG" 2>/dev/null; do sleep 0.01; done
  END=$(date +%s.%N)
  echo "first frame $(python3 -c "print(f'{$FIRST - $START:.2f}')") s, usable main menu $(python3 -c "print(f'{$END - $START:.2f}')") s after launch"
  kill "$PID"; wait "$PID" 2>/dev/null
done
rm -f "$LOG"
