#!/usr/bin/env bash
# Runs every test. On a fresh Debian machine (as root) it first installs the virtual screen
# and software GL the window tests need.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet test Brinvale.slnx "$@"
