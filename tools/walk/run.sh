#!/usr/bin/env bash
# Walks the money and reward paths through the real window (hidden) and writes each script's
# pictures under OUT/<script>/. Needs a display or xvfb-run; the network probe is pointed at a
# small local web server so adverts can be fetched without the internet.
#   tools/walk/run.sh [OUT]     (default: /tmp/spindrel-walk)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
out="${1:-/tmp/spindrel-walk}"
rm -rf "$out"; mkdir -p "$out"
dotnet build "$root/src/Spindrel.Desktop" -v q -nologo >/dev/null
game=(dotnet "$root/src/Spindrel.Desktop/bin/Debug/net10.0/spindrel.dll")

python3 -m http.server 8765 --bind 127.0.0.1 --directory "$out" >/dev/null 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true' EXIT
export SPINDREL_PROBE_URL=http://127.0.0.1:8765/

# walk NAME SCRIPT DATA [options...]: one scripted run on its own data folder
walk() {
  local name=$1 script=$2 data=$3; shift 3
  mkdir -p "$out/$name"
  if xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}" screenshot --script "$here/$script" \
      --out "$out/$name/end.png" --data-dir "$out/data-$data" "$@" >"$out/$name/run.txt" 2>&1; then
    echo "ok    $name"
  else
    echo "FAIL  $name (see $out/$name/run.txt)"
  fi
}

walk coins-advert coins-advert.play coins
walk buy buy.play bought
mkdir -p "$out/data-restored"; cp "$out/data-bought/store-ledger.json" "$out/data-restored/"
walk restore restore.play restored
walk cancel cancel.play cancel --store-fault cancel
walk decline buyfault.play decline --store-fault decline
walk unavailable unavail.play unavailable --store-fault unavailable
for fault in nofill slowfill unshowable showfail; do walk "advert-$fault" adfault.play "advert-$fault" --advert-fault "$fault"; done
for fault in offline timeout; do walk "probe-$fault" adfault.play "probe-$fault" --probe-fault "$fault"; done
walk retry-advert retryad.play retry
walk quit-advert quitad.play quit
walk new-player newplayer.play player
cp -r "$out/data-player" "$out/data-player2"; rm -f "$out/data-player2/spindrel.lock"
walk unlocks unlocks.play player2
cp -r "$out/data-player" "$out/data-player3"; rm -f "$out/data-player3/spindrel.lock"
walk contrast contrast.play player3
walk boosts boosts.play boosts
"${game[@]}" stats --data-dir "$out/data-player2" >"$out/stats.txt" && echo "stats of the new player's run: $out/stats.txt"
