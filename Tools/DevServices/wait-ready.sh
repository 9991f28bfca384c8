#!/usr/bin/env bash
# Waits until the dev services started as process PID answer on 127.0.0.1:PORT with the status token they were given
# (GET /dev/status → "tovu-dev-services TOKEN"). Another program on the port never echoes the token, so it is never
# taken for the services.
#   wait-ready.sh PORT TOKEN PID [SECONDS]
# Exit codes: 0 ready; 1 no answer with the token within SECONDS (default 30); 3 the process PID has ended.
set -uo pipefail
port=$1 token=$2 pid=$3 seconds=${4:-30}
expected=$'\r\n\r\n'"tovu-dev-services $token"
deadline=$((SECONDS + seconds))
while :; do
  if ! kill -0 "$pid" 2>/dev/null; then
    exit 3
  fi
  answer=$(timeout 2 bash -c '
    exec 3<>"/dev/tcp/127.0.0.1/$0" || exit 1
    printf "GET /dev/status HTTP/1.0\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n" >&3
    cat <&3' "$port" 2>/dev/null) || true
  if [[ "$answer" == *"$expected" ]]; then
    exit 0
  fi
  if [ "$SECONDS" -ge "$deadline" ]; then
    exit 1
  fi
  sleep 0.1
done
