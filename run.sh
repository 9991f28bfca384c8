#!/usr/bin/env bash
# Builds the launcher, the sample game and its content (packages, signed assemblies, the hotfix settings with the
# development public key) and the dev services, starts the services on loopback, opens the launcher window against
# them and stops the services when the window closes.
#   ./run.sh [--profile normal|force_update|hot_update|failing|slow|down] [launcher options, e.g. --channel oversea,
#            --mobile-data]
# TOVU_DEV_PORT picks the port (default 5180).
set -euo pipefail
cd "$(dirname "$0")"

profile=normal
if [ "${1:-}" = "--profile" ]; then
  profile="${2:?--profile needs a name}"
  shift 2
fi
port="${TOVU_DEV_PORT:-5180}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build -nologo -v quiet App/App.csproj
dotnet build -nologo -v quiet Samples/Hotfix/Hotfix.csproj
dotnet build -nologo -v quiet Tools/Cli/Cli.csproj
tovu=Tools/Cli/bin/Debug/net10.0/tovu.dll
# The content folder and the signing key (.dev-keys/, made on the first run) stay out of git.
dotnet "$tovu" content build --out artifacts/content --settings-out artifacts/HotfixCodeSettings.json

dotnet "$tovu" serve --port "$port" --profile "$profile" &
services=$!
trap 'kill "$services" 2>/dev/null || true; wait "$services" 2>/dev/null || true' EXIT

# Wait until the services answer (or give up when they died, e.g. on a busy port).
for _ in $(seq 1 100); do
  if ! kill -0 "$services" 2>/dev/null; then
    echo "run.sh: the dev services did not start (is port $port free? set TOVU_DEV_PORT)" >&2
    exit 1
  fi
  if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
    break
  fi
  sleep 0.1
done

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "run.sh: no display; the launcher needs a window (under Xvfb: xvfb-run -a ./run.sh)" >&2
fi
dotnet App/bin/Debug/net10.0/Tovu.App.dll --gateway "http://127.0.0.1:$port" \
  --hotfix-settings artifacts/HotfixCodeSettings.json "$@"
