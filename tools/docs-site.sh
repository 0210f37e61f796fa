#!/usr/bin/env bash
# Builds the API reference site into _site/ (git-ignored): the guides of docs/ as articles, and the reference made
# from the XML docs of Gloam.Engine and Gloam.Game (docs/docfx.json). Any docfx warning (a broken link between the
# guides, a link to a missing file, an unresolved reference) fails the run. Run from anywhere; open _site/index.html,
# or serve it with `dotnet docfx serve _site`.
set -euo pipefail
cd "$(dirname "$0")/.."

start=$(date +%s)
dotnet tool restore >/dev/null
# Made afresh each time, so that a type or member removed since the last run leaves no page behind.
rm -rf _site docs/reference
log=$(mktemp)
trap 'rm -f "$log"' EXIT

status=0
dotnet docfx docs/docfx.json --warningsAsErrors >"$log" 2>&1 || status=$?
if [ "$status" -ne 0 ] || grep -qE '(warning|error) [A-Za-z]+:|Unable to find' "$log" || ! grep -qE '^ +0 warning\(s\)' "$log"; then
  grep -E 'warning|error|Unable to find' "$log" >&2 || tail -30 "$log" >&2
  echo "docs-site: docfx reported problems (exit $status); the site is not usable as it is" >&2
  exit 1
fi
echo "docs-site: _site/ built without warnings in $(( $(date +%s) - start )) s; open _site/index.html"
