#!/usr/bin/env bash
# Brings the public API baseline of Gloam.Engine and Gloam.Game (src/*/PublicAPI.Shipped.txt and
# PublicAPI.Unshipped.txt) up to date with the code, after a deliberate change of the public surface:
#   - entries of symbols that are no longer public are taken out of either file;
#   - new public symbols are added to PublicAPI.Unshipped.txt.
# With --ship (at a release) the unshipped entries then move into PublicAPI.Shipped.txt.
# Run from anywhere; review the diff of the two files before committing it.
set -euo pipefail
cd "$(dirname "$0")/.."

ship=false
case "${1:-}" in
  "") ;;
  --ship) ship=true ;;
  *) echo "usage: tools/api-baseline.sh [--ship]" >&2; exit 2 ;;
esac

projects=(src/Gloam.Engine src/Gloam.Game)
log=$(mktemp)
trap 'rm -f "$log"' EXIT

# 1. Entries for symbols that are gone (RS0017). The analyzer names the file and line of each; the build must compile
#    afresh to report them, and must not stop at the first project for them.
dotnet build src/Gloam.Game/Gloam.Game.csproj -m:3 --no-incremental -p:TreatWarningsAsErrors=false -nologo -v q >"$log" 2>&1 || {
  grep -E ': error ' "$log" | sort -u >&2 || true
  echo "api-baseline: the build fails for other reasons; fix those first" >&2
  exit 1
}
{ grep -oE '[^ ]*PublicAPI\.(Shipped|Unshipped)\.txt\([0-9]+,[0-9]+\): warning RS0017' "$log" || true; } | sort -u |
  sed -E 's/\(([0-9]+),[0-9]+\): warning RS0017$/ \1/' |
  sort -k1,1 -k2,2nr |
  while read -r file line; do
    sed -i "${line}d" "$file"
    echo "removed $(basename "$(dirname "$file")")/$(basename "$file"):$line"
  done

# 2. New public symbols (RS0016), added to PublicAPI.Unshipped.txt by the analyzer's own fix.
for p in "${projects[@]}"; do
  dotnet format analyzers "$p/$(basename "$p").csproj" --diagnostics RS0016 --severity warn
done

# 3. At a release: the unshipped entries become part of the shipped baseline.
if $ship; then
  for p in "${projects[@]}"; do
    shipped="$p/PublicAPI.Shipped.txt" unshipped="$p/PublicAPI.Unshipped.txt"
    { echo '#nullable enable'; grep -hv -e '^#nullable' -e '^$' "$shipped" "$unshipped" | LC_ALL=C sort -u; } >"$shipped.new"
    mv "$shipped.new" "$shipped"
    : >"$unshipped"
  done
fi

# Each file ordered the same way, so that an update shows as the lines it adds and removes.
for p in "${projects[@]}"; do
  for f in "$p/PublicAPI.Shipped.txt" "$p/PublicAPI.Unshipped.txt"; do
    { grep -h '^#nullable' "$f" | head -1; grep -hv -e '^#nullable' -e '^$' "$f" | LC_ALL=C sort -u; } >"$f.new" || true
    mv "$f.new" "$f"
  done
done

git --no-pager diff --stat -- 'src/*/PublicAPI.*.txt'
