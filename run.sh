#!/usr/bin/env bash
# Builds the launcher, the sample game and its content (packages, signed assemblies, the hotfix settings with the
# development public key) and the dev services, starts the services on loopback, opens the launcher window against
# them and stops the services when the window closes.
#   ./run.sh [--profile normal|force_update|hot_update|builtin|damaged|failing|slow|down] [launcher options, e.g. --channel oversea,
#            --mobile-data]   (--profile may stand anywhere among the options)
# TOVU_DEV_PORT picks the port (default 5180).
set -euo pipefail
cd "$(dirname "$0")"

profile=normal
launcher=()
while [ $# -gt 0 ]; do
  if [ "$1" = "--profile" ]; then
    if [ $# -lt 2 ]; then
      echo "run.sh: --profile needs a name (normal, force_update, hot_update, builtin, damaged, failing, slow, down)" >&2
      exit 2
    fi
    profile=$2
    shift 2
  else
    launcher+=("$1")
    shift
  fi
done
# The same names (any case, "-" for "_") as the dev services accept; checked here so a typo stops before the build.
case "${profile,,}" in
  normal|force_update|force-update|hot_update|hot-update|builtin|damaged|failing|slow|down) ;;
  *)
    echo "run.sh: unknown profile \"$profile\"; known: normal, force_update, hot_update, builtin, damaged, failing, slow, down" >&2
    exit 2
    ;;
esac
# The launcher is a window: without a display, say so before spending time on the build.
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "run.sh: no display; the launcher needs a window (under Xvfb: xvfb-run -a ./run.sh)" >&2
  exit 1
fi
port="${TOVU_DEV_PORT:-5180}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# Release, self-contained and compiled ahead of time for this machine as one composite ReadyToRun image of the
# runtime and the launcher: it starts as a player gets it. The Debug build starts markedly slower; plain ReadyToRun
# saves most of the JIT work before the first frame, the composite image about 50 ms more of the launch.
case "$(uname -s)-$(uname -m)" in
  Linux-x86_64) rid=linux-x64 ;;
  Linux-aarch64) rid=linux-arm64 ;;
  Darwin-arm64) rid=osx-arm64 ;;
  Darwin-x86_64) rid=osx-x64 ;;
  *) rid="" ;;
esac
launcher_dir=artifacts/launcher
# Compiled for this processor's vector instructions: code the image compiled for the baseline and that checks for
# wider vectors (text search, hex and Base64, ...) is otherwise compiled again at run time, ~50 methods of the launch.
# The image runs only where those instructions exist (elsewhere the runtime compiles everything itself), so a build
# for other machines leaves this out.
isa=()
if [ "$rid" = linux-x64 ] && [ -r /proc/cpuinfo ]; then
  flags=" $(grep -m1 '^flags' /proc/cpuinfo) "
  has() { for f in "$@"; do [[ "$flags" == *" $f "* ]] || return 1; done; }
  if has avx512f avx512bw avx512cd avx512dq avx512vl avx2 bmi1 bmi2 fma movbe abm; then
    isa=(-p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:x86-64-v4)
  elif has avx2 bmi1 bmi2 fma movbe abm; then
    isa=(-p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:x86-64-v3)
  fi
fi
if [ -n "$rid" ]; then
  # Its own build folders (artifacts/build/), so a self-contained build never mixes with the usual bin/ and obj/.
  # The content build reads the list of application assemblies from that build's output.
  app_build="artifacts/build/bin/App/release_$rid/"
  # The image is not compiled again when only the instruction set changed (another processor, the same checkout).
  marker=artifacts/build/r2r-instruction-set
  if [ "$(cat "$marker" 2>/dev/null)" != "${isa[*]-}" ]; then
    rm -rf "artifacts/build/obj/App/release_$rid/R2R"
    mkdir -p artifacts/build
    printf '%s' "${isa[*]-}" > "$marker"
  fi
  dotnet publish -nologo -v quiet -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true \
    -p:PublishReadyToRunComposite=true ${isa[@]+"${isa[@]}"} --artifacts-path artifacts/build -o "$launcher_dir" App/App.csproj
  program=("$launcher_dir/Tovu.App")
else
  app_build="App/bin/Release/net10.0/"
  dotnet publish -nologo -v quiet -c Release -o "$launcher_dir" App/App.csproj
  program=(dotnet "$launcher_dir/Tovu.App.dll")
fi
dotnet build -nologo -v quiet -c Release Samples/Hotfix/Hotfix.csproj
# The sample's table records, whose packer writes its binary tables (tovu.json, "BinaryTables").
dotnet build -nologo -v quiet -c Release Samples/HotfixTables/HotfixTables.csproj
dotnet build -nologo -v quiet -c Release Tools/Cli/Cli.csproj
tovu=Tools/Cli/bin/Release/net10.0/tovu.dll
# The content folder and the signing key (.dev-keys/, made on the first run) stay out of git.
# The stable version also becomes the launcher's built-in content (with the settings carrying the public key), so
# a launch reaches the game without a content server (--profile builtin) and a host launch fetches only what differs.
dotnet "$tovu" content build --out artifacts/content --settings-out artifacts/HotfixCodeSettings.json \
  --builtin "$launcher_dir/Resources" --app "$app_build" --configuration Release

# A fresh token on the services' command line, echoed by their status endpoint: the launcher only starts once OUR
# services answer, never against another program that holds the port.
token="$(od -An -N8 -tx1 /dev/urandom | tr -d ' \n')"
dotnet "$tovu" serve --port "$port" --profile "$profile" --token "$token" &
services=$!
trap 'kill "$services" 2>/dev/null || true; wait "$services" 2>/dev/null || true' EXIT

ready=0
Tools/DevServices/wait-ready.sh "$port" "$token" "$services" 30 || ready=$?
if [ "$ready" -ne 0 ]; then
  rc=0
  if [ "$ready" -eq 3 ]; then
    wait "$services" || rc=$?
  fi
  # Exit code 2: the services refused their arguments and said why.
  if [ "$rc" -ne 2 ]; then
    echo "run.sh: the dev services did not start (is port $port free? set TOVU_DEV_PORT)" >&2
  fi
  exit 1
fi

# Each profile keeps its player data apart (unless --data is given): a device never goes back to an older release
# than one it accepted, so one folder shared by a profile that serves the newer content and one that serves the
# stable content would end on the stale-update question.
data=()
case " ${launcher[*]-} " in
  *" --data "*|*" --data="*) ;;
  *)
    profile_key="${profile,,}"
    data=(--data "$PWD/artifacts/player/${profile_key//-/_}")
    ;;
esac
"${program[@]}" --gateway "http://127.0.0.1:$port" \
  --hotfix-settings artifacts/HotfixCodeSettings.json ${data[@]+"${data[@]}"} ${launcher[@]+"${launcher[@]}"}
