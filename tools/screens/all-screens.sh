#!/usr/bin/env bash
# Pictures every screen and popup of the game in one language with the window's own renderer, to look
# the texts over: the screenshot command's interface scenes, then the real road of a fresh player
# (all-screens.script) with a picture at each stop.
#   tools/screens/all-screens.sh LANGUAGE [FOLDER]     (LANGUAGE: en, de, es or ru; FOLDER: out/screens/LANGUAGE)
# Without a display it runs itself on a virtual one (xvfb-run).
set -euo pipefail
cd "$(dirname "$0")/../.."
language="${1:?usage: tools/screens/all-screens.sh LANGUAGE [FOLDER]}"
folder="${2:-out/screens/$language}"

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [ -z "${SPINDREL_SCREENS_WRAPPED:-}" ]; then
  exec env SPINDREL_SCREENS_WRAPPED=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi

dotnet build src/Spindrel.Desktop -nologo -v quiet >&2
program=(dotnet src/Spindrel.Desktop/bin/Debug/net10.0/spindrel.dll)
mkdir -p "$folder"

# The scenes the command offers, read from its own help so a new one is pictured too.
scenes=$("${program[@]}" screenshot --help | tr '\n' ' ' | grep -o 'level-select[a-z-]*\|ui:[a-z0-9-]*' | sort -u)
for scene in $scenes; do
  # Long enough for a board to grow in and the popup over it to unfold.
  "${program[@]}" screenshot --scene "$scene" --language "$language" --frames 300 --out "$folder/${scene#ui:}.png" >/dev/null
done

"${program[@]}" screenshot --script tools/screens/all-screens.script --language "$language" --out "$folder/road-end.png" >/dev/null
echo "Pictures of every screen in $language are in $folder"
