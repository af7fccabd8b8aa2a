#!/bin/bash
# Solves every shipped level (or the ones named) into OUTDIR/N.json, three solves at a time.
# usage: tools/curve/solve-all.sh OUTDIR [N ...]
set -e
OUT=$(realpath -m "$1"); shift
cd "$(dirname "$0")/../.."
mkdir -p "$OUT"
dotnet build -c Release src/Spindrel.Desktop > /dev/null
DLL=src/Spindrel.Desktop/bin/Release/net10.0/spindrel.dll
LEVELS="$*"; [ -z "$LEVELS" ] && LEVELS=$(seq 1 100)
echo $LEVELS | tr ' ' '\n' | xargs -P 3 -I{} sh -c \
  'f=$(printf "content/levels/level%02d.json" {}); dotnet '"$DLL"' solve --file $f --quiet --threads 4 > '"$OUT"'/{}.json || [ $? = 4 ]'
