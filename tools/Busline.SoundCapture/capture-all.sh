#!/usr/bin/env bash
# Captures the standard scenes into OUT (default ./capture): menu, garage -> mission, a mission to its end, a stop with doors,
# the menu music into a parking level, a parking level. A second argument picks some: menu,parking-music
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="${1:-capture}"
only="${2:-}"
tool=(dotnet "$here/bin/Debug/net10.0/Busline.SoundCapture.dll" capture --out "$out")
s="$here/scenes"
want() { [ -z "$only" ] || [[ ",$only," == *",$1,"* ]]; }
want menu && "${tool[@]}" --name menu --script "$s/menu.txt" --spectrogram 0:
want garage-mission && "${tool[@]}" --name garage-mission --script "$s/garage-mission.txt" --scene Garage
want mission-end && "${tool[@]}" --name mission-end --script "$s/mission-end.txt" --scene bus --prefs "$s/prefs-m0.json" -- --autopilot
want stop-doors && "${tool[@]}" --name stop-doors --script "$s/stop-doors.txt" --scene bus --prefs "$s/prefs-m3.json" -- --autopilot
want parking-music && "${tool[@]}" --name parking-music --script "$s/parking-music.txt"
want parking && "${tool[@]}" --name parking --script "$s/parking.txt" --scene "Parking Bus 1"
exit 0
