#!/bin/bash
# usage: run.sh OUTDIR [WxH] scenario...   (each scenario in zh and en, on its own private X display; pictures named MOMENT-LANG.png)
out=$1; shift
size=540x960
if [[ $1 == *x* ]]; then size=$1; shift; fi
dotnet build "$(dirname "$0")" -c Release 2>&1 | grep -E " error |rror\(s\)"
dll=$(dirname "$0")/bin/Release/net10.0/Shots.dll
n=0
for s in "$@"; do
  for lang in zh en; do
    n=$((n+1))
    ( xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" "$s" "$lang" "$out" "$size" > "$out/.log-$s-$lang.txt" 2>&1; echo "$s $lang exit $?" ) &
    if (( n % 4 == 0 )); then wait; fi
  done
done
wait
