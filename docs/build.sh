#!/usr/bin/env bash
# Builds the reference site into artifacts/site/: the API pages from the libraries' XML docs, the READMEs and guides,
# and the pictures rendered from docs/diagrams/*.dot (needs Graphviz's dot). A broken link or an unresolved reference
# fails the build. .ci/run runs it after the tests, so the libraries are built already.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if ! command -v dot >/dev/null 2>&1; then
  echo "docs/build.sh: Graphviz's dot is missing (Debian: apt-get install graphviz)" >&2
  exit 1
fi
# The API pages are read from these builds' assemblies and XML docs.
dotnet build -nologo -v quiet App/App.csproj
dotnet build -nologo -v quiet Tovu.Game/Tovu.Game.csproj
mkdir -p docs/images
for source in docs/diagrams/*.dot; do
  dot -Tsvg "$source" -o "docs/images/$(basename "${source%.dot}").svg"
done
dotnet tool restore >/dev/null
rm -rf docs/api/*.yml docs/api/.manifest artifacts/site
dotnet docfx docs/docfx.json --warningsAsErrors
echo "site: artifacts/site/index.html"
