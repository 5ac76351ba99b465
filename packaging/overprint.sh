#!/bin/sh
# The installed `overprint`: the program lives in /usr/lib/overprint, its demo content in /usr/share/overprint.
: "${OVERPRINT_CONTENT:=/usr/share/overprint/content}"
export OVERPRINT_CONTENT
exec /usr/lib/overprint/overprint "$@"
