#!/usr/bin/env bash
# Runs the LAN broadcast tests inside a private network namespace: its only interface is a loopback of its own,
# so a broadcast there cannot leave this machine. Needs root (or unprivileged user namespaces) for unshare.
# Usage: tests/netns-run.sh [PATH/Velmo.Net.Tests.dll]  (default: the Debug build)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
if [ "${1:-}" != "--inside" ]; then
  exec unshare -n -- "$here/netns-run.sh" --inside "$@"
fi
shift
tests="${1:-$here/Velmo.Net.Tests/bin/Debug/net10.0/Velmo.Net.Tests.dll}"
ip link set lo up
ip route add broadcast 255.255.255.255 dev lo src 127.0.0.1 table local
export VELMO_NETNS=1
exec dotnet test "$tests" --filter "Category=Netns"
