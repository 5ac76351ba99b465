#!/usr/bin/env python3
"""SIFT and ORB baselines on the photo bench's frames: reads FOLDER/prints.csv and FOLDER/truth.csv, writes
FOLDER/sift.csv and FOLDER/orb.csv (id, print found or empty, four corners, milliseconds). Run with Debian's
python3 and python3-opencv."""
import csv, os, sys, time
import cv2
import numpy as np

folder = sys.argv[1]
cv2.setNumThreads(1)
prints = [row for row in csv.reader(open(os.path.join(folder, 'prints.csv')))]
frames = [row for row in csv.DictReader(open(os.path.join(folder, 'truth.csv')))]


def convex(q):
    signs = []
    for i in range(4):
        a, b, c = q[i], q[(i + 1) % 4], q[(i + 2) % 4]
        signs.append(np.sign((b[0] - a[0]) * (c[1] - b[1]) - (b[1] - a[1]) * (c[0] - b[0])))
    return all(s > 0 for s in signs) or all(s < 0 for s in signs)


def run(name, detector, matcher_for, ratio, min_inliers):
    keys, descs, owner, sizes = [], [], [], []
    for i, (n, path) in enumerate(prints):
        img = cv2.imread(os.path.join(folder, path), cv2.IMREAD_GRAYSCALE)
        kp, d = detector.detectAndCompute(img, None)
        keys.append(np.float32([k.pt for k in kp]))
        descs.append(d)
        owner.append(np.full(len(kp), i))
        sizes.append(img.shape[::-1])
    all_keys = np.vstack(keys)
    all_desc = np.vstack(descs)
    all_owner = np.concatenate(owner)
    matcher = matcher_for(all_desc)
    out = open(os.path.join(folder, name + '.csv'), 'w')
    out.write('id,print,corners,ms\n')
    for f in frames:
        img = cv2.imread(os.path.join(folder, 'frames', f['id'] + '.png'), cv2.IMREAD_GRAYSCALE)
        start = time.perf_counter()
        found, corners = '', ''
        kp, d = detector.detectAndCompute(img, None)
        if d is not None and len(kp) >= min_inliers:
            pairs = matcher(d)
            good = [m for m in pairs if len(m) == 2 and m[0].distance < ratio * m[1].distance]
            if good:
                votes = np.bincount(all_owner[[m[0].trainIdx for m in good]], minlength=len(prints))
                for t in np.argsort(-votes)[:2]:
                    sel = [m[0] for m in good if all_owner[m[0].trainIdx] == t]
                    if len(sel) < min_inliers:
                        break
                    src = all_keys[[m.trainIdx for m in sel]]
                    dst = np.float32([kp[m.queryIdx].pt for m in sel])
                    h, mask = cv2.findHomography(src, dst, cv2.RANSAC, 3.0)
                    if h is None or mask.sum() < min_inliers:
                        continue
                    w, ht = sizes[t]
                    q = cv2.perspectiveTransform(np.float32([[[-0.5, -0.5], [w - 0.5, -0.5], [w - 0.5, ht - 0.5], [-0.5, ht - 0.5]]]), h)[0]
                    if not convex(q):
                        continue
                    found = prints[t][0]
                    corners = ' '.join('%.3f %.3f' % (x, y) for x, y in q)
                    break
        ms = (time.perf_counter() - start) * 1000
        out.write('%s,%s,%s,%.1f\n' % (f['id'], found, corners, ms))
    out.close()


sift = cv2.SIFT_create()
flann_index = {}


def flann(desc):
    m = cv2.FlannBasedMatcher(dict(algorithm=1, trees=5), dict(checks=50))
    m.add([desc])
    m.train()
    return lambda d: m.knnMatch(d, k=2)


def brute(desc):
    m = cv2.BFMatcher(cv2.NORM_HAMMING)
    return lambda d: m.knnMatch(d, desc, k=2)


run('sift', sift, flann, 0.7, 12)
run('orb', cv2.ORB_create(1000), brute, 0.75, 12)
