#!/usr/bin/env bash
# Fuzzes one reader with afl-fuzz for a number of minutes: bash tools/Fuzz/run.sh TARGET [MINUTES] [OUTPUT]
# Targets: scene gesture image sound ogg material clip model input command. Seeds come from tests/corpus/TARGET (for
# ogg, the .ogg files of tests/corpus/sound); findings land in OUTPUT/default/crashes and OUTPUT/default/hangs
# (default OUTPUT: /tmp/gloam-fuzz/TARGET).
set -euo pipefail
cd "$(dirname "$0")/../.."
target=${1:?usage: run.sh TARGET [MINUTES] [OUTPUT]}
minutes=${2:-10}
out=${3:-/tmp/gloam-fuzz/$target}
command -v afl-fuzz >/dev/null || { echo "afl-fuzz is missing: apt-get install afl++"; exit 1; }
command -v sharpfuzz >/dev/null || export PATH="$PATH:$HOME/.dotnet/tools"
command -v sharpfuzz >/dev/null || dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0

# A build of its own per target, so several targets can run at once; the readers' assemblies are instrumented.
build=/tmp/gloam-fuzz-build/$target
dotnet publish tools/Fuzz -c Release -o "$build" -m:3 >/dev/null
for dll in Gloam.Engine Gloam.Game Gloam.Desktop YamlDotNet StbImageSharp SharpGLTF.Core System.CommandLine NVorbis; do
  sharpfuzz "$build/$dll.dll" >/dev/null 2>&1 || true
done

mkdir -p "$out"
seeds=tests/corpus/$target
if [ "$target" = ogg ]; then
  # The Ogg files live with the other sounds, which replay through the asset folder; afl wants only its own.
  seeds=$out.seeds
  rm -rf "$seeds" && mkdir -p "$seeds" && cp tests/corpus/sound/*.ogg "$seeds"
fi
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
afl-fuzz -i "$seeds" -o "$out" -t 10000 -m none -V $((minutes * 60)) -- dotnet "$build/Fuzz.dll" "$target"
echo "crashes: $(ls "$out/default/crashes" 2>/dev/null | grep -vc README || true), hangs: $(ls "$out/default/hangs" 2>/dev/null | wc -l)"
