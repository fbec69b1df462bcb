#!/usr/bin/env bash
# Fuzzes the decoders of outside input with libFuzzer through SharpFuzz.
#
#   bash scripts/fuzz.sh [TARGET|all] [INPUTS]      (default: all, 1000000 inputs per target)
#
# Targets: cash, wheel, config, language, track-event, upload-frame, report-frame (all of them run side by side, one core each).
# It installs libFuzzer (Debian's libfuzzer-19-dev) and the SharpFuzz instrumenter (a .NET tool, into the output
# folder), publishes the runner, instruments the target's assembly (the game's or the servers'; the target's namespaces), builds the driver, runs each for
# INPUTS inputs from its saved corpus (fuzz/corpus/TARGET), and exits with 1 when any found a fault. Output in out/fuzz
# (FUZZ_OUT moves it):
# TARGET.log (libFuzzer's log, with the exception of a fault), findings/TARGET/ (this run's input of a fault, if any),
# corpus/TARGET/ (the inputs that reached new code), summary.txt (inputs run, time, faults per target).
# A fault found: replay it with
#   out/fuzz/bin/BlockPuzzle.Fuzz.Runner TARGET replay out/fuzz/findings/TARGET/crash-...
# and copy it into fuzz/corpus/TARGET/, where the quick replay test (FuzzReplayTests) keeps running it.
set -euo pipefail
cd "$(dirname "$0")/.."
target=${1:-all}
inputs=${2:-1000000}
out=${FUZZ_OUT:-out/fuzz}
targets=(cash wheel config language track-event upload-frame report-frame)
if [ "$target" != all ]; then
  printf '%s\n' "${targets[@]}" | grep -qx -- "$target" || { echo "unknown target: $target (one of: ${targets[*]}, all)" >&2; exit 2; }
  targets=("$target")
fi
[[ "$inputs" =~ ^[0-9]+$ ]] || { echo "INPUTS must be a number: $inputs" >&2; exit 2; }

llvm=/usr/lib/llvm-19
if [ ! -f "$llvm/lib/libFuzzer.a" ] || [ ! -x "$llvm/bin/clang" ]; then
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq libfuzzer-19-dev clang-19 >/dev/null
fi

mkdir -p "$out"
out=$(cd "$out" && pwd)
tools="$out/tools"
[ -x "$tools/sharpfuzz" ] || dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$tools" >/dev/null

echo "publishing the runner"
rm -rf "$out/bin" "$out"/bin-*
dotnet publish fuzz/Fuzz.Runner -c Release -o "$out/bin" -v quiet -nologo >/dev/null
"$llvm/bin/clang" -O2 -o "$out/driver" fuzz/driver/dotnet_driver.c "$llvm/lib/libFuzzer.a" -lstdc++ -lpthread -lm

# Coverage is counted in the decoder's own types only: the rest of the scene, which runs every frame, would only
# add noise. Each target gets its copy of the runner (linked files, the instrumented assembly a real copy).
prefixes() {
  case "$1" in
    cash) echo "vuko TableRedpacketListener" ;;
    wheel) echo "PhoneWheel" ;;
    config) echo "VukoGames.Config VukoGames.Utils" ;;
    language) echo "vuko.LanguageLocalizationManager vuko.MyLangUtil" ;;
    track-event) echo "VukoGames.Tracking VukoGames.Utils" ;;
    upload-frame) echo "VukoGames.Net" ;;
    report-frame) echo "BlockPuzzle.Servers.Reports" ;;
  esac
}

assembly() { case "$1" in report-frame) echo BlockPuzzle.Servers.dll ;; *) echo BlockPuzzle.Game.dll ;; esac; }

instrument() {
  local bin="$out/bin-$1"
  local dll
  dll=$(assembly "$1")
  cp -al "$out/bin" "$bin"
  rm "$bin/$dll"
  cp "$out/bin/$dll" "$bin/$dll"
  # shellcheck disable=SC2046
  SHARPFUZZ_PRINT_INSTRUMENTED_TYPES=1 "$tools/sharpfuzz" "$bin/$dll" $(prefixes "$1") >"$out/$1.instrumented.txt"
  [ -s "$out/$1.instrumented.txt" ] || { echo "nothing instrumented for $1" >&2; exit 1; }
}

max_len() { case "$1" in config|language) echo 16384 ;; upload-frame|report-frame) echo 4096 ;; *) echo 2048 ;; esac; }
dict() { case "$1" in cash|wheel|config|track-event|report-frame) echo "-dict=fuzz/json.dict" ;; esac; }

run_one() {
  local t=$1
  mkdir -p "$out/corpus/$t" "$out/findings/$t" "$out/tmp/$t"
  # The runner's heap is capped, so a decoder that asks for unbounded memory faults instead of taking the machine.
  instrument "$t"
  # The runner ends killed with its driver and cannot tidy up: its temporary folders stay in the output folder.
  TMPDIR="$out/tmp/$t" FUZZ_RUNNER="$out/bin-$t/BlockPuzzle.Fuzz.Runner" FUZZ_TARGET="$t" DOTNET_GCHeapHardLimit=0x40000000 \
    "$out/driver" -runs="$inputs" -max_len="$(max_len "$t")" -timeout=10 -rss_limit_mb=0 -print_final_stats=1 $(dict "$t") \
      -artifact_prefix="$out/findings/$t/" "$out/corpus/$t" "fuzz/corpus/$t" >"$out/$t.log" 2>&1 || true
}

for t in "${targets[@]}"; do
  echo "instrumenting for $t"
  instrument "$t"
  rm -rf "$out/$t.log" "$out/findings/$t" "$out/tmp/$t"
done

start=$(date +%s)
for t in "${targets[@]}"; do
  echo "fuzzing $t: $inputs inputs"
  run_one "$t" &
done
wait

{
  echo "fuzzing of $(date -u '+%Y-%m-%d %H:%M') UTC, $inputs inputs asked per target, $(( $(date +%s) - start )) s in all"
  printf '%-14s %12s %10s %10s %8s %s\n' target inputs seconds per_second faults corpus
  for t in "${targets[@]}"; do
    log="$out/$t.log"
    runs=$(grep -o 'stat::number_of_executed_units: [0-9]*' "$log" | tail -1 | grep -o '[0-9]*$' || true)
    secs=$(grep -o 'Done [0-9]* runs in [0-9]* second' "$log" | tail -1 | grep -o 'in [0-9]*' | grep -o '[0-9]*' || true)
    faults=$(find "$out/findings/$t" -type f | wc -l)
    corpus=$(find "$out/corpus/$t" -type f | wc -l)
    rate=""
    [ -n "$runs" ] && [ -n "$secs" ] && [ "$secs" -gt 0 ] && rate=$(( runs / secs ))
    printf '%-14s %12s %10s %10s %8s %s\n' "$t" "${runs:-?}" "${secs:-?}" "${rate:--}" "$faults" "$corpus"
  done
} | tee "$out/summary.txt"
found=0
for t in "${targets[@]}"; do found=$(( found + $(find "$out/findings/$t" -type f | wc -l) )); done
[ "$found" -eq 0 ]
