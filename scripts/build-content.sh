#!/usr/bin/env bash
# Builds the demo content into build/content: the hand-made built-in resources, plus the bundles,
# the manifest, the signed scripts and the generated built-in texts from the content builder.
set -euo pipefail
cd "$(dirname "$0")/.."
out=build/content
rm -rf "$out/Resources"
mkdir -p "$out/Resources"
cp -r content/Resources/. "$out/Resources/"
dotnet run --project tools/ContentBuilder -c Release -- --content content --out "$out"
