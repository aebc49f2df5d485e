#!/usr/bin/env bash
# Takes out of a self-contained .NET build what only a debugger or an opt-in start-up setting uses, and strips the
# native libraries that come unstripped from NuGet:
#   packaging/deb/slim-runtime.sh DIR
# Left out: the debugger's data access and interface (libmscordaccore, libmscordbi), the crash-dump writer
# (createdump, started only when DOTNET_DbgEnableMiniDump is set), the LTTng trace provider (loaded only when
# present, and it would need liblttng-ust), and the two stand-alone garbage collectors chosen only by
# DOTNET_GCName. The program runs the same without them.
set -euo pipefail
dir=$1
rm -f "$dir/libmscordaccore.so" "$dir/libmscordbi.so" "$dir/createdump" "$dir/libcoreclrtraceptprovider.so" \
      "$dir/libclrgc.so" "$dir/libclrgcexp.so"
find "$dir" -name '*.so' -type f -print0 | while IFS= read -r -d '' so; do
  if file "$so" | grep -q 'not stripped'; then
    strip --strip-unneeded --remove-section=.comment --remove-section=.note "$so"
  fi
done
