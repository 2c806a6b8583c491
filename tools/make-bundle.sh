#!/usr/bin/env bash
# Builds the monthly event's content bundle: a zip holding manifest.json and the two banners.
#   tools/make-bundle.sh SMALL.png LARGE.png VERSION OUT.zip [ASSET_NAME]
# Put OUT.zip in the folder the server serves with --bundles DIR (or on any web host), then set the title data's
# "AB_Link" to its address, "AB_Version" to VERSION and "Asset_Name" to ASSET_NAME (default LeaderboardBanners).
set -euo pipefail

if [ $# -lt 4 ] || [ $# -gt 5 ]; then
  echo "usage: $0 SMALL.png LARGE.png VERSION OUT.zip [ASSET_NAME]" >&2
  exit 2
fi
small=$1 large=$2 version=$3 out=$4 asset=${5:-LeaderboardBanners}

for picture in "$small" "$large"; do
  [ -f "$picture" ] || { echo "$0: no picture at $picture" >&2; exit 2; }
  # The game decodes PNG; refuse anything else here rather than ship a bundle every player refuses.
  head -c 8 "$picture" | od -An -tx1 | tr -d ' \n' | grep -q '^89504e470d0a1a0a$' \
    || { echo "$0: $picture is not a PNG file" >&2; exit 2; }
done
case $version in
  *[!A-Za-z0-9._-]*|'') echo "$0: the version is letters, digits, '.', '-' and '_' (got \"$version\")" >&2; exit 2 ;;
esac
case $asset in
  *[!A-Za-z0-9._-]*|'') echo "$0: the asset name is letters, digits, '.', '-' and '_' (got \"$asset\")" >&2; exit 2 ;;
esac

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp "$small" "$work/EventSmall.png"
cp "$large" "$work/EventLarge.png"
entry() {
  printf '{ "File": "%s", "Bytes": %s, "Sha256": "%s" }' "$1" "$(stat -c %s "$work/$1")" "$(sha256sum "$work/$1" | cut -d' ' -f1)"
}
cat >"$work/manifest.json" <<JSON
{
  "Asset": "$asset",
  "Version": "$version",
  "Small": $(entry EventSmall.png),
  "Large": $(entry EventLarge.png)
}
JSON
out_abs=$(realpath -m "$out")
mkdir -p "$(dirname "$out_abs")"
rm -f "$out_abs"
(cd "$work" && zip -q -X "$out_abs" manifest.json EventSmall.png EventLarge.png)
echo "$out_abs: $asset version $version"
